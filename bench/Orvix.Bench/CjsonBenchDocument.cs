/*
 * Builds the document as a JsonNode tree, adding cards until their own serialized sizes reach a
 * million bytes, then serializes the whole tree once.
 */
using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;

namespace Orvix.Bench;

/// <summary>A deterministic JSON document of about 1 MB shaped like game data: records of ids, names, stats, tags.</summary>
internal static class CjsonBenchDocument
{
    public static string Create()
    {
        // The fixed seed makes the text repeatable, but only while the draws keep their order:
        // cost, rate, atk, def, hp.
        var rng = new Random(7);
        var root = new JsonArray();
        var size = 0;
        for (int i = 0; size < 1_000_000; i++)
        {
            var card = new JsonObject
            {
                ["id"] = i,
                ["name"] = "card_" + i.ToString(CultureInfo.InvariantCulture) + " 名称 \"quoted\"",
                ["cost"] = rng.Next(0, 10),
                ["rate"] = Math.Round(rng.NextDouble(), 6),
                ["active"] = (i & 1) == 0,
                ["tags"] = new JsonArray("fire", "rare", "path/" + (i % 7).ToString(CultureInfo.InvariantCulture)),
                ["stats"] = new JsonObject { ["atk"] = rng.Next(1000), ["def"] = rng.Next(1000), ["hp"] = rng.Next(5000) },
                ["owner"] = null,
            };
            root.Add(card);
            // Counts the card alone, without separating commas or the outer object, so the result
            // ends slightly above 1,000,000 bytes.
            size += Encoding.UTF8.GetByteCount(card.ToJsonString());
        }
        return new JsonObject { ["version"] = 3, ["cards"] = root }.ToJsonString();
    }
}
