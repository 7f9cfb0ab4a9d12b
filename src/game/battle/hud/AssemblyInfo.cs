using System.Runtime.CompilerServices;

// The HUD tests drive the panel set-up without a full hero.
[assembly: InternalsVisibleTo("Korvale.Tests")]
