/*
 * Checks how JsonRecord turns classes made of public fields into JSON text and back. Both records
 * under test are built from one source-generated context, whose IncludeFields option brings fields
 * into the metadata, and the tests share them as static instances. Writing is compared with exact
 * strings, while reading is checked for defaults, skipped keys and refused text.
 */
using System.Text.Json.Serialization;

namespace Larkmoor.Tests.Platform;

public partial class JsonRecordTests
{
    [JsonSourceGenerationOptions(IncludeFields = true)]
    [JsonSerializable(typeof(BuyableObj))]
    [JsonSerializable(typeof(Mixed))]
    private sealed partial class RecordJson : JsonSerializerContext { }

    private static readonly JsonRecord<BuyableObj> Buyable = new(RecordJson.Default);
    private static readonly JsonRecord<Mixed> MixedRecord = new(RecordJson.Default);

    private class BuyableObj
    {
        public int money;
        public bool isBought;
    }

    private class Base { public int first = 1; }

    private class Mixed : Base
    {
        public string zeta = "z";
        public float alpha = 0.5f;
        public int Property { get; set; } = 99;
#pragma warning disable CS0414 // never read: it is here to show that private fields are not written
        private int _hidden = 7;
#pragma warning restore CS0414
        internal int inner = 8;
        public static int Shared = 3;
        public int[] list = { 1, 2 };
    }

    [Theory]
    [InlineData(150, false, "{\"money\":150,\"isBought\":false}")]
    [InlineData(0, true, "{\"money\":0,\"isBought\":true}")]
    [InlineData(-2147483648, false, "{\"money\":-2147483648,\"isBought\":false}")]
    public void A_record_is_written_compact_with_its_fields_in_order_and_read_back(int money, bool bought, string json)
    {
        // The text is compared whole, so a space or a changed field order fails. The row with
        // -2147483648 is int.MinValue, the lowest number the field can hold.
        Assert.Equal(json, Buyable.Serialize(new BuyableObj { money = money, isBought = bought }));
        var back = Buyable.Deserialize(json);
        Assert.Equal(money, back.money);
        Assert.Equal(bought, back.isBought);
    }

    [Fact]
    public void Only_public_instance_fields_are_written_base_class_first_in_declaration_order()
    {
        // Property, _hidden, inner and Shared must be missing here, so a new public instance field
        // in Mixed has to be added to this string.
        Assert.Equal("{\"first\":1,\"zeta\":\"z\",\"alpha\":0.5,\"list\":[1,2]}", MixedRecord.Serialize(new Mixed()));
    }

    [Fact]
    public void Reading_ignores_unknown_keys_and_keeps_defaults_for_missing_ones()
    {
        // Property is no field, so its key counts as unknown: the text says 5 and the value stays
        // 99. alpha has no key and keeps its initializer's 0.5.
        Assert.True(MixedRecord.TryDeserialize("{\"zeta\":\"read\",\"extra\":[1,{}],\"Property\":5}", out var m));
        Assert.Equal("read", m.zeta);
        Assert.Equal(0.5f, m.alpha);
        Assert.Equal(99, m.Property);
    }

    /// <summary>
    /// The rows go from broken syntax to valid JSON of the wrong shape; 99999999999 is a
    /// well-formed number but exceeds int.MaxValue, 2147483647.
    /// </summary>
    [Theory]
    [InlineData("{\"money\":150,\"isBought\":fals")]
    [InlineData("not json")]
    [InlineData("")]
    [InlineData(null)]
    [InlineData("null")]
    [InlineData("[1,2]")]
    [InlineData("{\"money\":\"150\",\"isBought\":false}")]
    [InlineData("{\"money\":1.5}")]
    [InlineData("{\"money\":99999999999}")]
    public void Text_that_is_not_such_a_record_fails_TryDeserialize_without_throwing(string json)
    {
        Assert.False(Buyable.TryDeserialize(json, out var r));
        Assert.Null(r);
    }

    [Fact]
    public void TryDeserialize_reads_a_valid_record()
    {
        Assert.True(Buyable.TryDeserialize("{\"money\":150,\"isBought\":false}", out var r));
        Assert.Equal(150, r.money);
        Assert.False(r.isBought);
    }
}
