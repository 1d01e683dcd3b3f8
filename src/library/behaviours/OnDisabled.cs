using Tracklayer.Engine.Core;
using Tracklayer.Engine.Events;

namespace VelkLibrary;

/// <summary>Runs its reactions a set time after each deactivation of its object; delayed calls run while it stays off.</summary>
public sealed class OnDisabled : Component
{
    public ConfigurableEvent disabled = new();

    public float delayTime;

    protected override void OnDisable() => Invoke(nameof(WaitToInvoke), delayTime);

    private void WaitToInvoke() => disabled.Invoke();
}
