using Vantor.Engine;

namespace Vantor.Frontend;

/// <summary>An object that is there while a scene is put together (a guide, a stand-in) and gone once it plays.</summary>
public sealed class SwitchOffOnPlay : Behaviour
{
    public override void Start() => GameObject.SetActive(false);
}
