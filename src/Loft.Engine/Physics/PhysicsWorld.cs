namespace Loft.Engine.Physics;

/// <summary>The physics simulation of one scene.</summary>
public sealed class PhysicsWorld : IDisposable
{
    internal PhysicsWorld(Core.Scene scene) => Scene = scene;

    public Core.Scene Scene { get; }

    /// <summary>Advances the simulation by one fixed step.</summary>
    internal void Step(float dt)
    {
    }

    /// <summary>Runs the contact and trigger hooks collected during the last step.</summary>
    internal void DispatchEvents()
    {
    }

    public void Dispose()
    {
    }
}
