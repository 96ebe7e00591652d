namespace Game.Platform.Android;

/// <summary>The earlier Android implementation without the publisher SDK; <see cref="Interface.Create"/> never makes it.</summary>
public class CustomInterface : AndroidInterfaceBase
{
    protected override (int High, int Middle) MemoryTiers => (5500, 2500);

    public override int GetBattery() => 100;

    public override int GetLoginStatus() => 1;
}
