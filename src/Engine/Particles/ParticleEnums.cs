namespace Engine;

/// <summary>Where live particles are kept: moving with the system's transform, or left where they were born.</summary>
public enum ParticleSystemSimulationSpace
{
    Local,
    World,
}

/// <summary>Which transform scale reaches the particles.</summary>
public enum ParticleSystemScalingMode
{
    /// <summary>The whole hierarchy's scale: positions, speeds and sizes.</summary>
    Hierarchy = 0,

    /// <summary>Only the system's own local scale.</summary>
    Local = 1,

    /// <summary>The hierarchy's scale reaches the emission shape only, not the particles' sizes or speeds.</summary>
    Shape = 2,
}

public enum ParticleSystemStopBehavior
{
    /// <summary>No new particles; the live ones play out.</summary>
    StopEmitting,

    /// <summary>No new particles, and the live ones are removed.</summary>
    StopEmittingAndClear,
}

public enum ParticleSystemShapeType
{
    Sphere,
    Hemisphere,
    Cone,
    Box,
    Circle,
    Edge,
    Mesh,
}

public enum ParticleSystemAnimationType
{
    /// <summary>Frames run through every tile, left to right, top row first.</summary>
    WholeSheet = 0,

    /// <summary>Frames run along one row.</summary>
    SingleRow = 1,
}
