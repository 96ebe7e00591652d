/*
 * Checks that a record's TYPEID follows from its full class name alone. Fnv1a recomputes the id;
 * fixed name and id pairs first pin that rule, then reflection compares it with the constant of
 * each class in RecordRegistry. The last test ties the constant to what an instance returns from
 * GetTypeId.
 */
using System.Text;
using cfg;

namespace Config.Tests;

public class TypeIdTests
{
    /// <summary>32-bit FNV-1a over the UTF-8 bytes of the full class name, read as a signed int.</summary>
    private static int Fnv1a(string fullName)
    {
        uint hash = 0x811C9DC5;
        foreach (byte b in Encoding.UTF8.GetBytes(fullName))
            hash = unchecked((hash ^ b) * 0x01000193);
        // The cast keeps the bit pattern, so hashes from 0x80000000 up turn negative: 3731711020
        // for cfg.map.WorldNav becomes -563256276.
        return unchecked((int)hash);
    }

    [Theory]
    [InlineData("cfg.buff.Buff", 690561195)]
    [InlineData("cfg.common.Vector3", 581507818)]
    [InlineData("cfg.map.Vector3", 532611651)]
    [InlineData("cfg.map.CircleRegionSet", 249463159)]
    [InlineData("cfg.map.WorldNav", -563256276)]
    [InlineData("cfg.auction.AuctionItem", 223290234)]
    [InlineData("cfg.bonus.SimpleBonus", 571763315)]
    public void The_hash_rule_gives_the_known_type_ids(string name, int expected) => Assert.Equal(expected, Fnv1a(name));

    [Fact]
    public void Every_generated_record_carries_the_hash_of_its_own_name()
    {
        // Without this check an empty registry would let the loop below pass with nothing
        // compared.
        Assert.NotEmpty(RecordRegistry.Names);
        foreach (string name in RecordRegistry.Names)
        {
            Assert.True(RecordRegistry.TryGet(name, out RecordRegistry.Entry entry));
            Assert.Equal(name, entry.Type.FullName);
            // A null target works because TYPEID belongs to the class, so no record has to be
            // built.
            object? typeId = entry.Type.GetField("TYPEID")!.GetValue(null);
            Assert.Equal(Fnv1a(name), typeId);
        }
    }

    [Fact]
    public void GetTypeId_returns_the_class_constant()
    {
        var info = new cfg.rune.RandomRuneInfo(DataStream.FromLines(["1", "2"]));
        Assert.Equal(cfg.rune.RandomRuneInfo.TYPEID, info.GetTypeId());
        Assert.Equal(Fnv1a("cfg.rune.RandomRuneInfo"), info.GetTypeId());
    }
}
