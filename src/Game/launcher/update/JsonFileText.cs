using System.Text.Json;
using System.Text.Json.Nodes;

namespace GameModule.Update;

/// <summary>
/// Reads a JSON object from a file's text and, when it is not one, says where: the file's name with the line and
/// column of the fault, so that a broken configuration can be found and mended.
/// </summary>
public static class JsonFileText
{
    private static readonly JsonDocumentOptions Strict = new() { AllowDuplicateProperties = false };

    /// <exception cref="FormatException">The text is not JSON, or its root is not an object; the message names the place.</exception>
    public static JsonObject ParseObject(string text, string fileName)
    {
        JsonNode? root;
        try
        {
            root = JsonNode.Parse(text, documentOptions: Strict);
        }
        catch (JsonException e)
        {
            // the reader gives no place for a repeated property: find it
            var (line, column) = e.LineNumber is { } l ? (l + 1, (e.BytePositionInLine ?? 0) + 1) : RepeatedProperty(text);
            throw new FormatException($"{fileName} is not valid JSON at line {line}, column {column}: {Engine.JsonFaultText.Problem(e)}", e);
        }
        return root as JsonObject ?? throw new FormatException($"{fileName} must hold a JSON object at line 1, column 1.");
    }

    /// <summary>Line and column (from 1, the column in bytes like the reader's) of the first property name an object repeats.</summary>
    private static (long Line, long Column) RepeatedProperty(string text)
    {
        var bytes = System.Text.Encoding.UTF8.GetBytes(text);
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip });
        var names = new Stack<HashSet<string>>();
        while (reader.Read())
        {
            switch (reader.TokenType)
            {
                case JsonTokenType.StartObject:
                    names.Push(new HashSet<string>(StringComparer.Ordinal));
                    break;
                case JsonTokenType.EndObject:
                    names.Pop();
                    break;
                case JsonTokenType.PropertyName when !names.Peek().Add(reader.GetString()!):
                    return Place(bytes, reader.TokenStartIndex);
            }
        }
        return (1, 1);
    }

    private static (long Line, long Column) Place(byte[] bytes, long index)
    {
        long line = 1, lineStart = 0;
        for (long i = 0; i < index; i++)
        {
            if (bytes[i] != '\n') continue;
            line++;
            lineStart = i + 1;
        }
        return (line, index - lineStart + 1);
    }
}
