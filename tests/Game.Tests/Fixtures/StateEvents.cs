/*
 * Hooks a recording handler onto each public instance event of six game states through reflection,
 * so a test can compare raises by name and order.
 */
using System.Reflection;
using Tarnwick.Core;
using Tarnwick.Core.States;

namespace Stickmob.Game.Tests.Fixtures;

/// <summary>Notes every raise of the 36 state events in a list, by event name.</summary>
internal static class StateEvents
{
    public static State[] All =>
    [
        MainMenuState.Instance,
        GamePlayState.Instance,
        PauseState.Instance,
        CutSceneState.Instance,
        LevelSuccessState.Instance,
        LevelFailedState.Instance,
    ];

    /// <summary>
    /// The returned list is live: it starts empty and grows whenever a state raises an event later.
    /// </summary>
    public static List<string> Record()
    {
        var raised = new List<string>();
        foreach (var state in All)
        {
            foreach (var e in state.GetType().GetEvents(BindingFlags.Public | BindingFlags.Instance))
            {
                var name = e.Name;
                e.AddEventHandler(state, new EventBrain.StateHandler(() => raised.Add(name)));
            }
        }

        return raised;
    }
}
