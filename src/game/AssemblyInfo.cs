using System.Runtime.CompilerServices;

// The HUD, tally and AP meter tests drive their widgets without a full hero or a running battle.
[assembly: InternalsVisibleTo("Korvale.Tests")]
