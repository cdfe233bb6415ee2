using System;

namespace MetroCab.Engine;

/// <summary>The physics world of a runtime. (Placeholder until the rigid-body layer lands.)</summary>
public sealed class PhysicsWorld : IDisposable
{
    internal PhysicsWorld(Runtime runtime) { }
    internal void Step(float dt) { }
    internal void DispatchCallbacks() { }
    public void Dispose() { }
}
