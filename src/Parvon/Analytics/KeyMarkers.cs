using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Parvon;

/// <summary>The warehouse sorts on this column: its JSON name gets "$".</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class PSortKeyAttribute : Attribute;

/// <summary>The warehouse distributes on this column: its JSON name gets "$$".</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class PDistKeyAttribute : Attribute;

/// <summary>The column is an all-key: its JSON name gets "$$$".</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class PAllKeyAttribute : Attribute;

/// <summary>JSON settings of messages: public fields, nulls written, enums as integers, key markers appended.</summary>
public static class MessageJson
{
    public static JsonSerializerOptions Settings { get; } = Create();

    private static JsonSerializerOptions Create()
    {
        var o = new JsonSerializerOptions
        {
            IncludeFields = true,
            Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
            DefaultIgnoreCondition = JsonIgnoreCondition.Never,
            TypeInfoResolver = new DefaultJsonTypeInfoResolver { Modifiers = { AppendKeyMarkers } },
        };
        o.MakeReadOnly();
        return o;
    }

    public static string MarkerOf(ICustomAttributeProvider? member)
    {
        if (member == null) return "";
        if (member.IsDefined(typeof(PAllKeyAttribute), true)) return "$$$";
        if (member.IsDefined(typeof(PDistKeyAttribute), true)) return "$$";
        if (member.IsDefined(typeof(PSortKeyAttribute), true)) return "$";
        return "";
    }

    private static void AppendKeyMarkers(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object) return;
        // The event name and creation time travel in the envelope, not in the message.
        if (typeof(BaseParvonLog).IsAssignableFrom(info.Type))
            for (var i = info.Properties.Count - 1; i >= 0; i--)
                if (info.Properties[i].Name is nameof(BaseParvonLog.Event) or nameof(BaseParvonLog.CreatedTime) or nameof(PLevelLog.LevelId))
                    info.Properties.RemoveAt(i);
        foreach (var property in info.Properties)
        {
            var marker = MarkerOf(property.AttributeProvider);
            if (marker.Length > 0) property.Name += marker;
        }
    }
}
