using Vantor.Engine;

namespace Vantor.Scenes;

/// <summary>
/// Left in a scene that could not be built as meant (its level would not load): the window shows
/// the reason, and a run for tests or pictures finds this and ends with a failure instead of
/// measuring an empty scene.
/// </summary>
public sealed class SceneBuildFailure : Behaviour
{
    public string message = "";
}
