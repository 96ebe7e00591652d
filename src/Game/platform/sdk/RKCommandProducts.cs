using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Game.Platform;

/// <summary>One product of the SDK's product list as the command panel pays it.</summary>
internal sealed record RKCommandProduct(string GoodsName, int GoodsNumber, string GoodsId, string GoodsRegisterId, double Price, string GoodsDescribe)
{
    /// <summary>The product paid while no list is stored.</summary>
    public static readonly RKCommandProduct TestProduct = new("steamname", 1, "1_1", "com.game.sample.product1", 0.99, "des");

    public const string TestCustomParams = "5632224674978727675";

    public const string ListCustomParams = "我是透传";

    /// <summary>
    /// Reads a product entry. With <paramref name="strictPrice"/> the price must be a JSON floating-point number;
    /// otherwise its text form is parsed. A number or type that is not an integer fails the read.
    /// </summary>
    public static RKCommandProduct Read(JsonNode? entry, bool strictPrice)
    {
        if (entry is not JsonObject product) throw new FormatException("[RKCommandUI] a product is not a JSON object");
        string id = Text(product, "goods_id");
        Text(product, "goods_icon");
        int number = int.Parse(Text(product, "goods_number"), NumberStyles.Integer, CultureInfo.InvariantCulture);
        string describe = Text(product, "goods_describe");
        double price = strictPrice ? FloatingPrice(product) : double.Parse(Text(product, "goods_price"), NumberStyles.Float, CultureInfo.InvariantCulture);
        int.Parse(Text(product, "type"), NumberStyles.Integer, CultureInfo.InvariantCulture);
        string register = Text(product, "goods_register_id");
        string name = Text(product, "goods_name");
        return new RKCommandProduct(name, number, id, register, price, describe);
    }

    private static double FloatingPrice(JsonObject product)
    {
        if (product["goods_price"] is JsonValue value && value.GetValueKind() == JsonValueKind.Number)
        {
            string raw = value.ToJsonString();
            if (raw.IndexOfAny(['.', 'e', 'E']) >= 0) return value.GetValue<double>();
        }
        throw new FormatException("[RKCommandUI] \"goods_price\" is not a floating-point number");
    }

    private static string Text(JsonObject product, string key) =>
        product.TryGetPropertyValue(key, out var node) && node != null
            ? SdkAnswerText.TextForm(node)
            : throw new FormatException($"[RKCommandUI] a product lacks \"{key}\"");
}
