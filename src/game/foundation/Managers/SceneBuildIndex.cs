namespace Korvale.Managers;

/// <summary>
/// The build indexes the scene loader is given: 0 login, 1 squad select, 2 battle. Kept beside the loader so the
/// screens that change scenes need nothing from the scene registration.
/// </summary>
public static class SceneBuildIndex
{
    public const int Login = 0;
    public const int SquadSelect = 1;
    public const int Battle = 2;
}
