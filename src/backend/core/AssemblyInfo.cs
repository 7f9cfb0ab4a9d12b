using System.Runtime.CompilerServices;

[assembly: InternalsVisibleTo("Orvo.Tests")]
