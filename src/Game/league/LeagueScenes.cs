using CreaseRush.Engine;
using CreaseRush.Game.Screens;

namespace CreaseRush.Game.League;

/// <summary>Registers the league's scenes: the team contest, the points table and the schedule.</summary>
public static class LeagueScenes
{
    /// <summary>The scenes built here, with what their code finds by name.</summary>
    public static IReadOnlyList<(string Scene, SceneRef[] Contract)> Contracts { get; } =
    [
        (SceneNames.TournamentScreen, TournamentScene.Contract),
        (SceneNames.PointsTable, PointsTableScene.Contract),
        (SceneNames.Schedule, ScheduleScene.Contract),
    ];

    /// <summary>Registers every league scene under its fixed name.</summary>
    public static void Register(World world)
    {
        world.RegisterScene(SceneNames.TournamentScreen, TournamentScene.Build);
        world.RegisterScene(SceneNames.PointsTable, PointsTableScene.Build);
        world.RegisterScene(SceneNames.Schedule, ScheduleScene.Build);
    }
}
