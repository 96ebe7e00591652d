using cfg;

namespace Config.Tests;

public class TypeIdTests
{
    [Theory]
    [InlineData("cfg.buff.Buff", 690561195)]
    [InlineData("cfg.common.Vector3", 581507818)]
    [InlineData("cfg.map.Vector3", 532611651)]
    [InlineData("cfg.map.CircleRegionSet", 249463159)]
    [InlineData("cfg.map.WorldNav", -563256276)]
    [InlineData("cfg.auction.AuctionItem", 223290234)]
    [InlineData("cfg.bonus.SimpleBonus", 571763315)]
    public void TypeId_is_the_FNV1a_hash_of_the_full_name(string name, int expected) => Assert.Equal(expected, TypeId.Of(name));

    [Fact]
    public void Every_generated_record_carries_the_hash_of_its_own_name()
    {
        Assert.NotEmpty(RecordRegistry.Names);
        foreach (string name in RecordRegistry.Names)
        {
            Assert.True(RecordRegistry.TryGet(name, out RecordRegistry.Entry entry));
            Assert.Equal(name, entry.Type.FullName);
            object? typeId = entry.Type.GetField("TYPEID")!.GetValue(null);
            Assert.Equal(TypeId.Of(name), typeId);
        }
    }

    [Fact]
    public void GetTypeId_returns_the_class_constant()
    {
        var info = new cfg.rune.RandomRuneInfo(DataStream.FromLines(["1", "2"]));
        Assert.Equal(cfg.rune.RandomRuneInfo.TYPEID, info.GetTypeId());
        Assert.Equal(TypeId.Of("cfg.rune.RandomRuneInfo"), info.GetTypeId());
    }
}
