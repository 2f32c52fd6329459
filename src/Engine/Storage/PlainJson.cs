/*
 * Converts records to and from JSON text through one shared set of System.Text.Json options. Both
 * directions use the contract that NoNulls adjusts: it orders the members and wraps getters and
 * setters, so a null string, array or list becomes an empty one whether written or read. FromJson
 * turns the serializer's failures into JsonException, and Overwrite goes through FromJson before
 * it copies anything to its target.
 */
using System.Collections;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Ostrand.Engine;

/// <summary>
/// The serializer for plain records: public fields and properties in declaration order,
/// exact 64-bit integers, "" and [] in place of null, defaults kept for missing keys.
/// Every kind of malformed input reaches the caller as a <see cref="JsonException"/>.
/// </summary>
public static class PlainJson
{
    /// <summary>
    /// One instance serves all calls, since the serializer caches the contract it builds for each
    /// type inside its options.
    /// </summary>
    public static readonly JsonSerializerOptions Options = CreateOptions();

    static JsonSerializerOptions CreateOptions()
    {
        // Unknown keys are skipped, but a quoted number for an int, a trailing comma or a comment
        // fails the read.
        var options = new JsonSerializerOptions
        {
            IncludeFields = true,
            PropertyNamingPolicy = null,
            WriteIndented = false,
            NumberHandling = JsonNumberHandling.Strict,
            AllowTrailingCommas = false,
            ReadCommentHandling = JsonCommentHandling.Disallow,
            UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip,
            TypeInfoResolver = new DefaultJsonTypeInfoResolver { Modifiers = { NoNulls } },
        };
        // From here on a change to the options throws, so shared settings cannot shift under
        // contracts already built.
        options.MakeReadOnly(populateMissingResolver: true);
        return options;
    }

    public static string ToJson<T>(T value) => JsonSerializer.Serialize(value, Options);

    /// <summary>Reads a record; throws <see cref="JsonException"/> for anything malformed.</summary>
    public static T FromJson<T>(string json) where T : class
    {
        if (string.IsNullOrWhiteSpace(json)) throw new JsonException("Empty record");
        T? value;
        try { value = JsonSerializer.Deserialize<T>(json, Options); }
        catch (JsonException) { throw; }
        catch (Exception e) when (e is InvalidOperationException or FormatException or OverflowException or NotSupportedException or ArgumentException)
        {
            // The first failure stays reachable as the inner exception.
            throw new JsonException(e.Message, e);
        }
        // The text "null" is valid JSON and reads as a null reference, so it is refused here.
        return value ?? throw new JsonException("Null record");
    }

    /// <summary>Reads a record over an existing instance, field by field.</summary>
    public static void Overwrite<T>(string json, T target) where T : class
    {
        // The whole text is read before the target is touched, so a malformed one leaves it as it
        // was. A key missing from the text does not keep the target's value: the member takes what
        // the newly read record holds.
        var read = FromJson<T>(json);
        foreach (var field in typeof(T).GetFields(BindingFlags.Public | BindingFlags.Instance))
            if (!field.IsInitOnly && !field.IsLiteral) field.SetValue(target, field.GetValue(read));
        // Indexers need arguments and cannot be copied this way; properties marked JsonIgnore keep
        // the target's value.
        foreach (var property in typeof(T).GetProperties(BindingFlags.Public | BindingFlags.Instance))
            if (property.CanRead && property.CanWrite && property.GetIndexParameters().Length == 0 && property.GetCustomAttribute<JsonIgnoreAttribute>() == null)
                property.SetValue(target, property.GetValue(read));
    }

    static void NoNulls(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object) return;
        // The low 24 bits of a metadata token are its row number, so adding 1 << 24 puts
        // properties after fields: field token 0x04000012 gives 18, property token 0x17000003
        // gives 16777219. An order other than zero is kept.
        foreach (var property in info.Properties)
        {
            // Declaration order: fields first (as plain records are written), then properties.
            if (property.AttributeProvider is MemberInfo member && property.Order == 0)
                property.Order = (member is FieldInfo ? 0 : 1 << 24) + (member.MetadataToken & 0xFFFFFF);

            var type = property.PropertyType;
            // A factory rather than a value, so that records never share one empty list.
            Func<object?>? empty = null;
            if (type == typeof(string)) empty = static () => "";
            else if (type.IsArray) { var element = type.GetElementType()!; empty = () => Array.CreateInstance(element, 0); }
            else if (type.IsGenericType && typeof(IList).IsAssignableFrom(type) && type.GetConstructor(Type.EmptyTypes) != null)
                empty = () => Activator.CreateInstance(type);
            // Other types, such as a nested record or a nullable number, keep their null.
            if (empty == null) continue;

            // The accessor is held in a local first, because the wrapper would otherwise call
            // itself. The setter runs for a key that is present, so an explicit null becomes empty
            // while a missing key leaves the default.
            var get = property.Get;
            if (get != null) property.Get = obj => get(obj) ?? empty();
            var set = property.Set;
            if (set != null) property.Set = (obj, value) => set(obj, value ?? empty());
        }
    }
}
