namespace Player.Tests;

/// <summary>
/// A test (or every test of a class) whose assertions time the Player's frames or its pace against a peer: it runs
/// with no other Player test beside it, so what it measures is the Player's own work, not the other runs' load.
/// </summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Method)]
public sealed class RunsAloneAttribute : Attribute;
