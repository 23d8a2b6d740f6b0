namespace Stickmob.Desktop.Tests.Input;

/// <summary>
/// Tests that click on the shared display with a tool run alone: a click anywhere reaches every
/// listener of raw input, and a game window of another test would take it too.
/// </summary>
[CollectionDefinition(nameof(ClicksOnTheDisplay), DisableParallelization = true)]
public sealed class ClicksOnTheDisplay;
