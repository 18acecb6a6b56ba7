namespace Loft.Engine.Particles;

/// <summary>Where live particles are kept: moving with their object, or left behind in the world.</summary>
public enum ParticleSimulationSpace
{
    /// <summary>Particles follow the object: positions are relative to it.</summary>
    Local,

    /// <summary>Particles stay where they were emitted when the object moves.</summary>
    World,
}
