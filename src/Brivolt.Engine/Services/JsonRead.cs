using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Text.Json;

namespace Brivolt.Engine;

/// <summary>
/// Reads JSON into a plain record (public fields or settable properties, names matched exactly). Missing members read
/// as false, 0 or an empty text; unknown members are ignored; a body that is not JSON of that shape is a
/// "could not read" result, never an exception.
/// </summary>
public static class JsonRead
{
    private static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        NumberHandling = System.Text.Json.Serialization.JsonNumberHandling.AllowReadingFromString,
        AllowTrailingCommas = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        MaxDepth = 32,
    };

    private static readonly ConcurrentDictionary<Type, Action<object>> Fillers = new();

    /// <summary>Reads <paramref name="json"/> into a new <typeparamref name="T"/>.</summary>
    /// <returns>False when the text is empty, not JSON, not an object, or a member has the wrong type.</returns>
    [RequiresUnreferencedCode("Reflection-based JSON reading of game records.")]
    public static bool TryRead<T>(string? json, [NotNullWhen(true)] out T? value)
        where T : class, new()
    {
        value = null;
        if (string.IsNullOrWhiteSpace(json))
        {
            return false;
        }

        try
        {
            using var document = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip, MaxDepth = 32 });
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                return false;
            }

            value = document.RootElement.Deserialize<T>(Options);
        }
        catch (JsonException)
        {
            return false;
        }
        catch (NotSupportedException)
        {
            return false;
        }
        catch (InvalidOperationException)
        {
            return false;
        }

        if (value is null)
        {
            return false;
        }

        Fillers.GetOrAdd(typeof(T), BuildFiller)(value);
        return true;
    }

    /// <summary>Reads <paramref name="json"/> into a new <typeparamref name="T"/>, or returns null when it cannot be read.</summary>
    [RequiresUnreferencedCode("Reflection-based JSON reading of game records.")]
    public static T? FromJson<T>(string? json)
        where T : class, new() => TryRead<T>(json, out var value) ? value : null;

    // Missing text members (and explicit nulls) read as empty, never null.
    [RequiresUnreferencedCode("Reflection over the record's members.")]
    private static Action<object> BuildFiller(Type type)
    {
        var fields = type.GetFields(BindingFlags.Public | BindingFlags.Instance).Where(f => f.FieldType == typeof(string) && !f.IsInitOnly).ToArray();
        var properties = type.GetProperties(BindingFlags.Public | BindingFlags.Instance)
            .Where(p => p.PropertyType == typeof(string) && p.CanRead && p.CanWrite && p.GetIndexParameters().Length == 0).ToArray();
        return target =>
        {
            foreach (var field in fields)
            {
                if (field.GetValue(target) is null)
                {
                    field.SetValue(target, string.Empty);
                }
            }

            foreach (var property in properties)
            {
                if (property.GetValue(target) is null)
                {
                    property.SetValue(target, string.Empty);
                }
            }
        };
    }
}
