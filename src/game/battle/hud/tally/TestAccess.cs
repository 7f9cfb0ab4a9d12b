using System.Runtime.CompilerServices;

// The tally and AP meter tests drive their widgets without a running battle.
[assembly: InternalsVisibleTo("Korvale.Tests")]
