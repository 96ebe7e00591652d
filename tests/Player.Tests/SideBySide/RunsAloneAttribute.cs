using Xunit.Sdk;

namespace Player.Tests;

/// <summary>
/// A test (or every test of a class) whose assertions time the Player's frames or its pace against a peer: it runs
/// with no other Player test beside it, so what it measures is the Player's own work, not the other runs' load.
/// </summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Method)]
public sealed class RunsAloneAttribute : Attribute
{
    /// <summary>Whether the case's method or its class is marked.</summary>
    internal static bool Marks(IXunitTestCase testCase) =>
        testCase.TestMethod.Method.GetCustomAttributes(typeof(RunsAloneAttribute)).Any()
        || testCase.TestMethod.TestClass.Class.GetCustomAttributes(typeof(RunsAloneAttribute)).Any();
}
