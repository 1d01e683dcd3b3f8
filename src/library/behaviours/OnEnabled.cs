using Tracklayer.Engine.Core;
using Tracklayer.Engine.Events;

namespace VelkLibrary;

/// <summary>Runs its reactions a set time after each activation of its object.</summary>
public sealed class OnEnabled : Component
{
    public ConfigurableEvent enable = new();

    public float delayTime;

    protected override void OnEnable() => Invoke(nameof(WaitToInvoke), delayTime);

    private void WaitToInvoke() => enable.Invoke();
}
