using Vantor.Engine;
using Vantor.Engine.Interface;
using Vantor.Rig;

namespace Vantor.Debug;

/// <summary>Holds the tuning controls of a debug panel for whoever lays one out; it does nothing itself.</summary>
public sealed class DebugPanel : Behaviour
{
    public PlayerControl? player;
    public Slider? velocityToWorldSlider;
    public Label? velocityToWorldValue;
    public Slider? rawInputSlider;
    public Label? rawInputValue;
    public Toggle? expInputToggle;
    public Toggle? smoothInputToggle;
    public Toggle? smoothOutputToggle;
    public Toggle? multOutputVelocityAverage;
    public Toggle? multOutputTimeDelta;
    public Label? sensitivityValue;
}
