using Vantor.Engine;

namespace Vantor.Service;

/// <summary>Marks a scene object that exists for the maker's eyes only: it switches itself off when play starts.</summary>
public sealed class TamberDebug : Behaviour
{
    public override void Start() => GameObject.SetActive(false);
}
