using System.Buffers;
using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Sulvaret.Backend;

/// <summary>
/// The one mapping between the game's objects and JSON (wire frames, stored preferences, storage
/// batches, log arguments). Writing follows the runtime type of a value; reading follows the
/// requested type, or gives plain values when no type is asked for. No state besides caches of
/// reflected members.
/// </summary>
public static class SimpleCast
{
    /// <summary>Compact JSON text, non-ASCII letters kept as they are (frames and stored values are not HTML).</summary>
    public static readonly JsonSerializerOptions WriteOptions = new()
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        WriteIndented = false,
    };

    static readonly ConcurrentDictionary<Type, PropertyInfo[]> PropertyCache = new();
    static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldCache = new();
    static readonly ConcurrentDictionary<Type, FieldInfo[]> WriteFieldCache = new();
    static readonly ConcurrentDictionary<Type, MethodInfo?> ToObjectMethodCache = new();
    static readonly ConcurrentDictionary<Type, bool> EnumHasZero = new();

    // ---------------------------------------------------------------- writing

    [ThreadStatic] static ArrayBufferWriter<byte>? writeBuffer;
    [ThreadStatic] static Utf8JsonWriter? writer;
    [ThreadStatic] static bool writing;

    /// <summary>The JSON text of a value (the text of <see cref="ToNode"/>), or null when the value writes to no node.</summary>
    public static string? Write(object? value)
    {
        if (writing) return WriteFresh(value); // a getter that writes JSON itself must not share the buffer
        var buffer = writeBuffer ??= new ArrayBufferWriter<byte>(256);
        var w = writer ??= NewWriter(buffer);
        writing = true;
        try
        {
            if (!TryWrite(w, value)) return null;
            w.Flush();
            return Encoding.UTF8.GetString(buffer.WrittenSpan);
        }
        finally
        {
            writing = false;
            w.Reset(buffer);
            buffer.ResetWrittenCount();
            if (buffer.Capacity > 64 * 1024) { writeBuffer = null; writer = null; }
        }
    }

    /// <summary>What <see cref="WriteWith{TState, TResult}"/> does with the written UTF-8 text.</summary>
    public delegate TResult Utf8Func<in TState, out TResult>(ReadOnlySpan<byte> utf8, TState state);

    /// <summary>
    /// Writes the value's JSON (the bytes of <see cref="Write"/>'s text) into the shared buffer and hands
    /// them to <paramref name="then"/> without making a text first; default when the value writes to no
    /// node. The bytes are valid only during the call, which must not write JSON itself.
    /// </summary>
    public static TResult? WriteWith<TState, TResult>(object? value, TState state, Utf8Func<TState, TResult> then)
    {
        if (writing)
        {
            var text = WriteFresh(value);
            return text == null ? default : then(Encoding.UTF8.GetBytes(text), state);
        }
        var buffer = writeBuffer ??= new ArrayBufferWriter<byte>(256);
        var w = writer ??= NewWriter(buffer);
        writing = true;
        try
        {
            if (!TryWrite(w, value)) return default;
            w.Flush();
            return then(buffer.WrittenSpan, state);
        }
        finally
        {
            writing = false;
            w.Reset(buffer);
            buffer.ResetWrittenCount();
            if (buffer.Capacity > 64 * 1024) { writeBuffer = null; writer = null; }
        }
    }

    static string? WriteFresh(object? value)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        using var w = NewWriter(buffer);
        if (!TryWrite(w, value)) return null;
        w.Flush();
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    static Utf8JsonWriter NewWriter(IBufferWriter<byte> buffer) =>
        new(buffer, new JsonWriterOptions { Encoder = WriteOptions.Encoder, SkipValidation = true });

    /// <summary>Writes the value's JSON; false (nothing written) when it writes to no node.</summary>
    static bool TryWrite(Utf8JsonWriter w, object? value)
    {
        switch (value)
        {
            case null: return false;
            case string s: w.WriteStringValue(s); return true;
            case int i: w.WriteNumberValue(i); return true;
            case bool b: w.WriteBooleanValue(b); return true;
            case double d:
                if (double.IsNaN(d) || double.IsInfinity(d)) return false;
                w.WriteNumberValue(d); return true;
            case float f:
                if (float.IsNaN(f) || float.IsInfinity(f)) return false;
                w.WriteNumberValue((double)f); return true;
            case long l: w.WriteNumberValue(l); return true;
            case JsonNode node: node.WriteTo(w); return true;
            case DateTime dt: w.WriteStringValue(dt.Ticks.ToString(CultureInfo.InvariantCulture)); return true;
            case Enum e:
                var type = e.GetType();
                if (EnumHasZero.GetOrAdd(type, t => Enum.IsDefined(t, Enum.ToObject(t, 0))) && Enum.GetName(type, e) is { } name)
                    w.WriteStringValue(name);
                else w.WriteNumberValue(Convert.ToInt64(e, CultureInfo.InvariantCulture));
                return true;
            case short or ushort or byte or sbyte or uint: w.WriteNumberValue(Convert.ToInt64(value, CultureInfo.InvariantCulture)); return true;
            case ulong ul: w.WriteNumberValue(ul); return true;
            case decimal m: w.WriteNumberValue(m); return true;
            case char c: w.WriteStringValue(c.ToString()); return true;
            case IDictionary map:
                w.WriteStartObject();
                foreach (DictionaryEntry entry in map)
                {
                    w.WritePropertyName(KeyText(entry.Key));
                    if (!TryWrite(w, entry.Value)) w.WriteNullValue();
                }
                w.WriteEndObject();
                return true;
            case object?[] items:
                w.WriteStartArray();
                foreach (var item in items) if (!TryWrite(w, item)) w.WriteNullValue();
                w.WriteEndArray();
                return true;
            case IEnumerable seq:
                w.WriteStartArray();
                foreach (var item in seq) if (!TryWrite(w, item)) w.WriteNullValue();
                w.WriteEndArray();
                return true;
        }
        var t2 = value.GetType();
        var props = Properties(t2);
        if (props.Length > 0)
        {
            w.WriteStartObject();
            foreach (var p in props)
            {
                w.WritePropertyName(p.Name);
                if (!TryWrite(w, p.GetValue(value))) w.WriteNullValue();
            }
            w.WriteEndObject();
            return true;
        }
        var fields = WriteFields(t2);
        if (fields.Length > 0)
        {
            w.WriteStartObject();
            foreach (var f in fields)
            {
                var v = f.GetValue(value);
                if (v == null) continue;
                if (v is DateTime dt && dt.Ticks == 0) continue;
                w.WritePropertyName(f.Name);
                if (!TryWrite(w, v)) w.WriteNullValue();
            }
            w.WriteEndObject();
            return true;
        }
        var method = ToObjectMethodCache.GetOrAdd(t2, t => t.GetMethod("ToObject", BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes));
        if (method == null) return false;
        var converted = method.Invoke(value, null);
        return TryWrite(w, converted);
    }

    /// <summary>The JSON node of a value (null for none and for values with no JSON form).</summary>
    public static JsonNode? ToNode(object? value)
    {
        switch (value)
        {
            case null: return null;
            case JsonNode node: return node.DeepClone();
            case bool b: return JsonValue.Create(b);
            case double d: return Number(d);
            case long l: return JsonValue.Create(l);
            case int i: return JsonValue.Create(i);
            case float f: return Number(f);
            case string s: return JsonValue.Create(s);
            case DateTime dt: return JsonValue.Create(dt.Ticks.ToString(CultureInfo.InvariantCulture));
            case Enum e: return EnumNode(e);
            case short or ushort or byte or sbyte or uint: return JsonValue.Create(Convert.ToInt64(value, CultureInfo.InvariantCulture));
            case ulong ul: return JsonValue.Create(ul);
            case decimal m: return JsonValue.Create(m);
            case char c: return JsonValue.Create(c.ToString());
            case IDictionary map:
            {
                var obj = new JsonObject();
                foreach (DictionaryEntry entry in map)
                    obj[KeyText(entry.Key)] = ToNode(entry.Value);
                return obj;
            }
            case IEnumerable seq:
            {
                var arr = new JsonArray();
                foreach (var item in seq) arr.Add(ToNode(item));
                return arr;
            }
        }
        var type = value.GetType();
        var props = Properties(type);
        if (props.Length > 0)
        {
            var obj = new JsonObject();
            foreach (var p in props) obj[p.Name] = ToNode(p.GetValue(value));
            return obj;
        }
        var fields = WriteFields(type);
        if (fields.Length > 0)
        {
            var obj = new JsonObject();
            foreach (var f in fields)
            {
                var v = f.GetValue(value);
                if (v == null) continue;
                if (v is DateTime dt && dt.Ticks == 0) continue;
                obj[f.Name] = ToNode(v);
            }
            return obj;
        }
        var method = ToObjectMethodCache.GetOrAdd(type, t => t.GetMethod("ToObject", BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes));
        if (method != null) return ToNode(method.Invoke(value, null));
        return null;
    }

    static JsonNode? Number(double d)
    {
        // JSON has no NaN or infinities; they travel as null rather than breaking the writer.
        if (double.IsNaN(d) || double.IsInfinity(d)) return null;
        return JsonValue.Create(d);
    }

    static JsonNode? EnumNode(Enum e)
    {
        var type = e.GetType();
        var hasZero = EnumHasZero.GetOrAdd(type, t => Enum.IsDefined(t, Enum.ToObject(t, 0)));
        if (hasZero)
        {
            var name = Enum.GetName(type, e);
            if (name != null) return JsonValue.Create(name);
        }
        return JsonValue.Create(Convert.ToInt64(e, CultureInfo.InvariantCulture));
    }

    static string KeyText(object key) => key switch
    {
        string s => s,
        Enum e => e.ToString(),
        _ => Convert.ToString(key, CultureInfo.InvariantCulture) ?? "",
    };

    static PropertyInfo[] Properties(Type t) => PropertyCache.GetOrAdd(t, type =>
        type.GetProperties(BindingFlags.Public | BindingFlags.Instance)
            .Where(p => p.CanRead && p.GetIndexParameters().Length == 0 && p.GetMethod!.IsPublic)
            .OrderBy(p => p.MetadataToken).ToArray());

    // Reading fills public instance fields only: a peer's JSON never sets process-wide state.
    static FieldInfo[] Fields(Type t) => FieldCache.GetOrAdd(t, type =>
        type.GetFields(BindingFlags.Public | BindingFlags.Instance).OrderBy(f => f.MetadataToken).ToArray());

    // Writing takes public fields in declaration order, static ones included (constants are not fields of a record).
    static FieldInfo[] WriteFields(Type t) => WriteFieldCache.GetOrAdd(t, type =>
        type.GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static)
            .Where(f => !f.IsLiteral).OrderBy(f => f.MetadataToken).ToArray());

    // ---------------------------------------------------------------- reading without a type

    /// <summary>
    /// Plain values: text, 32-bit float (a number written with "."), 32-bit integer, bool,
    /// arrays of such values; objects become maps from text with <paramref name="full"/>, else stay
    /// unconverted <see cref="JsonObject"/> nodes.
    /// </summary>
    public static object? ToObject(JsonNode? node, bool full)
    {
        switch (node)
        {
            case null: return null;
            case JsonObject obj:
                if (!full) return obj;
                var map = new Dictionary<string, object?>(StringComparer.Ordinal);
                foreach (var (k, v) in obj) map[k] = ToObject(v, true);
                return map;
            case JsonArray arr:
                var items = new object?[arr.Count];
                for (var i = 0; i < arr.Count; i++) items[i] = ToObject(arr[i], full);
                return items;
            case JsonValue value:
                switch (value.GetValueKind())
                {
                    case JsonValueKind.String: return value.GetValue<string>();
                    case JsonValueKind.True: return true;
                    case JsonValueKind.False: return false;
                    case JsonValueKind.Number: return PlainNumber(value.ToJsonString());
                    default: return null;
                }
            default: return null;
        }
    }

    static object PlainNumber(string text)
    {
        if (text.IndexOf('.', 1) > 0)
            return float.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture);
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i)) return i;
        // Outside the 32-bit range or written with an exponent: the nearest float rather than a failure.
        return (float)double.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture);
    }

    // ---------------------------------------------------------------- reading into a type

    /// <summary>A plain value (a stored map, an array, a scalar) converted into <paramref name="type"/>.</summary>
    public static object? ToObject(object? value, Type type) => ToObject(ToNode(value), type);

    /// <summary>Reads a node into a type; failures (bad member names, bad numbers, no constructor) throw.</summary>
    public static object? ToObject(JsonNode? node, Type type)
    {
        if (node == null) return null;
        if (node is JsonValue nv && nv.GetValueKind() == JsonValueKind.Null) return null;
        var underlying = Nullable.GetUnderlyingType(type);
        var t = underlying ?? type;

        if (t == typeof(object)) return ToObject(node, true);
        if (typeof(JsonNode).IsAssignableFrom(t)) return node.DeepClone();
        if (t == typeof(bool)) return AsBool(node);
        if (t == typeof(double)) return AsDouble(node);
        if (t == typeof(long)) return AsLong(node);
        if (t == typeof(int)) return checked((int)AsLong(node));
        if (t == typeof(float)) return (float)AsDouble(node);
        if (t == typeof(string)) return TextOf(node);
        if (t.IsEnum) return AsEnum(node, t);
        if (t == typeof(DateTime)) return new DateTime(long.Parse(TextOf(node), NumberStyles.Integer, CultureInfo.InvariantCulture));
        if (t == typeof(short) || t == typeof(byte) || t == typeof(uint) || t == typeof(ulong) || t == typeof(decimal))
            return Convert.ChangeType(AsDouble(node), t, CultureInfo.InvariantCulture);

        var collection = ToEnumerable(node, t);
        if (collection != null) return collection;
        if (t.IsArray && t.GetArrayRank() == 1)
        {
            // Arrays are filled like lists (a peer's array field would otherwise fail to read).
            if (node is not JsonArray source) throw new FormatException("A " + t.Name + " needs a JSON array");
            var element = t.GetElementType()!;
            var array = Array.CreateInstance(element, source.Count);
            for (var i = 0; i < source.Count; i++) array.SetValue(ToObject(source[i], element), i);
            return array;
        }

        var instance = Activator.CreateInstance(t)
                       ?? throw new InvalidOperationException("Cannot make an instance of " + t.Name);
        if (node is JsonObject obj)
        {
            foreach (var f in Fields(t))
            {
                if (!obj.TryGetPropertyValue(f.Name, out var member)) continue;
                f.SetValue(instance, ToObject(member, f.FieldType));
            }
        }
        return instance;
    }

    /// <summary>Fills a new list, set or map (a type whose name holds "List", "HashSet" or "Dictionary"); null for other types.</summary>
    public static object? ToEnumerable(JsonNode? value, Type type)
    {
        var name = type.Name;
        var isMap = name.Contains("Dictionary", StringComparison.Ordinal);
        if (!isMap && !name.Contains("List", StringComparison.Ordinal) && !name.Contains("HashSet", StringComparison.Ordinal)) return null;
        var instance = Activator.CreateInstance(type)
                       ?? throw new InvalidOperationException("Cannot make an instance of " + type.Name);
        if (value == null) return instance;
        var args = GenericArguments(type);
        if (isMap)
        {
            var keyType = args.Length == 2 ? args[0] : typeof(string);
            var valueType = args.Length == 2 ? args[1] : typeof(object);
            if (instance is not IDictionary dict) throw new InvalidOperationException(type.Name + " is not a map");
            if (value is not JsonObject obj) throw new FormatException("A " + type.Name + " needs a JSON object");
            foreach (var (k, v) in obj)
                dict.Add(ToObject(JsonValue.Create(k), keyType)!, ToObject(v, valueType));
            return instance;
        }
        var elementType = args.Length == 1 ? args[0] : typeof(object);
        var add = type.GetMethod("Add", [elementType])
                  ?? throw new InvalidOperationException(type.Name + " has no Add(" + elementType.Name + ")");
        IEnumerable<JsonNode?> items = value switch
        {
            JsonArray arr => arr,
            JsonObject o => o.Select(p => p.Value),
            _ => throw new FormatException("A " + type.Name + " needs a JSON array"),
        };
        var one = new object?[1];
        foreach (var item in items)
        {
            one[0] = ToObject(item, elementType);
            add.Invoke(instance, one);
        }
        return instance;
    }

    static Type[] GenericArguments(Type type)
    {
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
            if (t.IsGenericType) return t.GetGenericArguments();
        return Type.EmptyTypes;
    }

    static string TextOf(JsonNode node) => node switch
    {
        JsonValue v when v.GetValueKind() == JsonValueKind.String => v.GetValue<string>(),
        JsonValue v => v.ToJsonString(),
        _ => node.ToJsonString(WriteOptions),
    };

    static bool AsBool(JsonNode node)
    {
        if (node is JsonValue v)
        {
            switch (v.GetValueKind())
            {
                case JsonValueKind.True: return true;
                case JsonValueKind.False: return false;
                case JsonValueKind.String: return bool.Parse(v.GetValue<string>());
                case JsonValueKind.Number: return AsDouble(node) != 0;
            }
        }
        throw new FormatException("Not a boolean: " + node.ToJsonString());
    }

    static double AsDouble(JsonNode node)
    {
        var text = TextOf(node);
        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var d)) return d;
        throw new FormatException("Not a number: " + text);
    }

    static long AsLong(JsonNode node)
    {
        var text = TextOf(node);
        if (long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var l)) return l;
        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var d)
            && d >= long.MinValue && d <= long.MaxValue) return (long)d;
        throw new FormatException("Not an integer: " + text);
    }

    static object AsEnum(JsonNode node, Type t)
    {
        var text = TextOf(node);
        if (long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n))
        {
            var member = Enum.ToObject(t, n);
            if (!Enum.IsDefined(t, member)) throw new FormatException(n + " is not a value of " + t.Name);
            return member;
        }
        if (Enum.TryParse(t, text, false, out var named) && Enum.IsDefined(t, named!)) return named!;
        throw new FormatException("'" + text + "' is not a member of " + t.Name);
    }

    // ---------------------------------------------------------------- text forms

    /// <summary>Parses and reads without a type (invalid JSON throws <see cref="JsonException"/>).</summary>
    public static object? To(string json, bool full) => ToObject(JsonNode.Parse(json), full);

    /// <summary>
    /// Reads UTF-8 JSON text without a type, as <see cref="ToObject(JsonNode, bool)"/> does after
    /// parsing, without building a tree for anything but objects left unconverted. Invalid JSON
    /// (including anything after the first value) throws <see cref="JsonException"/>.
    /// </summary>
    public static object? ReadPlain(ReadOnlySpan<byte> utf8, bool full)
    {
        var reader = new Utf8JsonReader(utf8);
        if (!reader.Read()) throw new JsonException("empty JSON text");
        var value = ReadPlainValue(ref reader, full);
        if (reader.Read()) throw new JsonException("text after the JSON value");
        return value;
    }

    static object? ReadPlainValue(ref Utf8JsonReader reader, bool full)
    {
        switch (reader.TokenType)
        {
            case JsonTokenType.String: return reader.GetString();
            case JsonTokenType.True: return true;
            case JsonTokenType.False: return false;
            case JsonTokenType.Null: return null;
            case JsonTokenType.Number:
                var raw = reader.HasValueSequence ? reader.ValueSequence.ToArray() : reader.ValueSpan;
                if (raw.Length > 0 && raw[1..].IndexOf((byte)'.') < 0
                    && int.TryParse(raw, NumberStyles.Integer, CultureInfo.InvariantCulture, out var small)) return small;
                return PlainNumber(Encoding.UTF8.GetString(raw));
            case JsonTokenType.StartArray:
                var items = RentItems();
                try
                {
                    while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                        items.Add(ReadPlainValue(ref reader, full));
                    return items.Count == 0 ? [] : items.ToArray();
                }
                finally { ReturnItems(items); }
            case JsonTokenType.StartObject:
                if (!full) return JsonNode.Parse(ref reader);
                var map = new Dictionary<string, object?>(StringComparer.Ordinal);
                while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
                {
                    var name = reader.GetString()!;
                    reader.Read();
                    map[name] = ReadPlainValue(ref reader, true);
                }
                return map;
            default:
                throw new JsonException("unexpected JSON token " + reader.TokenType);
        }
    }

    /// <summary>
    /// Reads UTF-8 JSON text that should be an array, as <see cref="ReadPlain"/> does, split into its
    /// first item and the others: false (and nothing split) when the text is no array or an empty one.
    /// Invalid JSON throws <see cref="JsonException"/> as for <see cref="ReadPlain"/>.
    /// </summary>
    public static bool ReadPlainArray(ReadOnlySpan<byte> utf8, bool full, out object? head, out object?[] tail)
    {
        head = null;
        tail = [];
        var reader = new Utf8JsonReader(utf8);
        if (!reader.Read()) throw new JsonException("empty JSON text");
        if (reader.TokenType != JsonTokenType.StartArray)
        {
            ReadPlainValue(ref reader, full);
            if (reader.Read()) throw new JsonException("text after the JSON value");
            return false;
        }
        var items = RentItems();
        var any = false;
        object? first = null;
        try
        {
            while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
            {
                var item = ReadPlainValue(ref reader, full);
                if (any) items.Add(item);
                else { first = item; any = true; }
            }
            if (reader.Read()) throw new JsonException("text after the JSON value");
            if (!any) return false;
            head = first;
            tail = items.Count == 0 ? [] : items.ToArray();
            return true;
        }
        finally { ReturnItems(items); }
    }

    // Lists for reading arrays, one per nesting level in use, kept per thread.
    [ThreadStatic] static Stack<List<object?>>? itemLists;

    static List<object?> RentItems()
    {
        var pool = itemLists ??= new Stack<List<object?>>();
        return pool.Count > 0 ? pool.Pop() : new List<object?>(8);
    }

    static void ReturnItems(List<object?> items)
    {
        if (items.Capacity > 1024) return;     // an unusually long array is not worth keeping
        items.Clear();
        var pool = itemLists ??= new Stack<List<object?>>();
        if (pool.Count < 16) pool.Push(items);
    }

    public static object? To(string json, Type type) => ToObject(JsonNode.Parse(json), type);

    public static T To<T>(string json) => (T)To(json, typeof(T))!;

    // ---------------------------------------------------------------- defaults and comparison

    /// <summary>The default used when a stored value is missing (see the reading rules of the preference store).</summary>
    public static object? Default(Type type, object? def)
    {
        var t = Nullable.GetUnderlyingType(type) ?? type;
        if (t == typeof(bool)) return def is bool ? def : false;
        if (t == typeof(double)) return def is double ? def : 0d;
        if (t == typeof(long)) return def is long ? def : 0L;
        if (t == typeof(int)) return def is int ? def : 0;
        if (t == typeof(float)) return def is float ? def : 0f;
        if (t == typeof(string)) return def;
        if (t.IsEnum)
        {
            if (def != null) return def;
            var values = Enum.GetValues(t);
            object? lowest = null;
            foreach (var v in values)
                if (lowest == null || Convert.ToInt64(v, CultureInfo.InvariantCulture) < Convert.ToInt64(lowest, CultureInfo.InvariantCulture)) lowest = v;
            return lowest ?? Activator.CreateInstance(t);
        }
        if (def != null) return def;
        if (t.IsArray) return Array.CreateInstance(t.GetElementType()!, 0);
        return Activator.CreateInstance(t);
    }

    /// <summary>T's default for none, otherwise the value itself as a T (another type throws).</summary>
    public static T GetValue<T>(object? value) => value == null ? default! : (T)value;

    /// <summary>Equal when both write to JSON and the texts are the same.</summary>
    public static bool Compare(object? a, object? b)
    {
        var na = ToNode(a);
        var nb = ToNode(b);
        if (na == null || nb == null) return false;
        return na.ToJsonString(WriteOptions) == nb.ToJsonString(WriteOptions);
    }
}
