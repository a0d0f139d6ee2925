using System.Numerics;
using Vantor.Device;
using Vantor.Engine;
using Vantor.Engine.Interface;

namespace Vantor.Service;

/// <summary>
/// The controls of a phone's screen broadcast. The desktop streams with programs of its own, so
/// this holds its scene's controls and settings and does nothing with them: no broadcast starts,
/// and neither camera nor microphone is touched.
/// </summary>
public sealed class ReplayKitManager : Behaviour
{
    public Button? StartStreamButton, StopStreamButton;
    public Toggle? camToggle, micToggle;
    public GameObject? shareURL;
    public Label? URLText;
    public bool CamEnabled = true;
    public bool MicEnabled = true;
    public static Vector2 CameraPreviewPositionOffset = new(150, 50);
    public float camDisableTimer, camEnableTimer;
    public bool setCameraState, broadcastCallbackFailed, broadcastCallbackSuccess;
    public MobileManager? mobileMan;
    public int scale;
    public float scaleModifier;
    public bool setupComplete;
}
