/*
 * Renders the state of a running game as one JSON object, returned as text. The constructor uses
 * reflection once to list the static fields; each Write then reads their current values, walks the
 * runtime's settings, ads, objects, audio and view, and passes the untyped static values through
 * WriteValue, which picks the JSON form by runtime type. One buffer is reused by successive calls,
 * so calls on the same instance must not overlap.
 */
using System.Buffers;
using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Text;
using System.Text.Json;
using Fletch.Game;
using Fletch.Platform;

namespace Fletch.Desktop.Reporting;

/// <summary>
/// The script's "dump": one JSON line with the frame, the game's process-wide statics (every
/// public static field of the state classes, in declaration order), the stored settings, the
/// advertising figures, every object, every audio source and the view (the window, the view's
/// rectangle in it from the top-left, and the world rectangle the main camera shows, or null
/// without a camera). A reference to an object or a
/// component reads as its object's name, or null when it is unset or its object is gone.
/// </summary>
internal sealed class SnapshotWriter
{
    /// <summary>
    /// Only the fields are kept, not their values, so a later snapshot sees later changes. The key
    /// is the short class name, a dot and the field name, without the namespace.
    /// </summary>
    private readonly (string Key, FieldInfo Field)[] _statics;
    /// <summary>
    /// Starts at 16,384 bytes and grows when a snapshot needs more; the grown size is kept for the
    /// next call.
    /// </summary>
    private readonly ArrayBufferWriter<byte> _buffer = new(1 << 14);

    public SnapshotWriter()
    {
        var list = new List<(string, FieldInfo)>();
        foreach (var type in GameState.Classes)
        {
            var fields = type.GetFields(BindingFlags.Public | BindingFlags.Static | BindingFlags.DeclaredOnly);
            // Metadata order is declaration order; reflection does not promise to keep it.
            Array.Sort(fields, static (a, b) => a.MetadataToken.CompareTo(b.MetadataToken));
            // Constants are literal fields and can't change during a run, so they are left out;
            // static readonly fields stay in, since what they refer to can change.
            foreach (var f in fields)
                if (!f.IsLiteral) list.Add((type.Name + "." + f.Name, f));
        }
        _statics = list.ToArray();
    }

    public string Write(Runtime runtime)
    {
        // Drops the text of the call before, which would otherwise stand in front of this snapshot
        // in the returned string.
        _buffer.Clear();
        // The writer holds back bytes until it is flushed, and disposing it does that. The buffer
        // is therefore read only after this block has closed; read inside it, the end of the
        // object could be missing.
        using (var w = new Utf8JsonWriter(_buffer, JsonNumbers.WriterOptions))
        {
            w.WriteStartObject();
            w.WriteNumber("frame", runtime.FrameCount);
            JsonNumbers.Write(w, "time", runtime.Time);
            w.WriteString("scene", runtime.CurrentSceneName);
            w.WriteNumber("sceneIndex", runtime.CurrentSceneIndex);
            JsonNumbers.Write(w, "timeScale", runtime.TimeScale);

            w.WriteStartObject("static");
            foreach (var (key, field) in _statics)
            {
                w.WritePropertyName(key);
                // The null target is right because the constructor picked static fields only.
                WriteValue(w, field.GetValue(null));
            }
            w.WriteEndObject();

            w.WriteStartObject("settings");
            w.WriteStartObject("ints");
            foreach (var kv in runtime.Settings.Ints) w.WriteNumber(kv.Key, kv.Value);
            w.WriteEndObject();
            w.WriteStartObject("strings");
            foreach (var kv in runtime.Settings.Strings) w.WriteString(kv.Key, kv.Value);
            w.WriteEndObject();
            w.WriteEndObject();

            var ads = runtime.Ads;
            w.WriteStartObject("ads");
            w.WriteBoolean("banner", ads.BannerShown);
            w.WriteNumber("bannerShows", ads.BannerShows);
            w.WriteNumber("bannerHides", ads.BannerHides);
            w.WriteNumber("fullScreen", ads.FullScreenRequests);
            w.WriteEndObject();

            w.WriteStartArray("objects");
            var objects = runtime.Objects;
            for (int i = 0; i < objects.Count; i++)
            {
                var o = objects[i];
                w.WriteStartObject();
                w.WriteString("name", o.Name);
                w.WriteString("tag", o.Tag);
                w.WriteBoolean("active", o.ActiveInHierarchy);
                // The parent is given by name alone, so two parents with the same name can't be
                // told apart here; an object at the root gets null.
                if (o.Parent is null) w.WriteNull("parent");
                else w.WriteString("parent", o.Parent.Name);
                w.WritePropertyName("pos");
                JsonNumbers.Write(w, o.Position);
                w.WriteEndObject();
            }
            w.WriteEndArray();

            w.WriteStartArray("audio");
            var sources = runtime.AudioSourceList;
            for (int i = 0; i < sources.Count; i++)
            {
                var a = sources[i];
                w.WriteStartObject();
                w.WriteString("object", a.Object.Name);
                if (a.Clip is null) w.WriteNull("clip");
                else w.WriteString("clip", a.Clip.Name);
                JsonNumbers.Write(w, "volume", a.Volume);
                w.WriteBoolean("loop", a.Loop);
                w.WriteBoolean("playing", a.IsPlaying);
                w.WriteEndObject();
            }
            w.WriteEndArray();

            var view = runtime.View;
            w.WriteStartObject("view");
            w.WriteStartArray("window");
            w.WriteNumberValue(view.Window.Width);
            w.WriteNumberValue(view.Window.Height);
            w.WriteEndArray();
            // The two rectangles have different shapes: "rect" is x, y, width, height, while
            // "world" below is two corners. A rect of [10, 20, 300, 200] is 300 wide, but a world
            // of [-5, -3, 5, 3] is 10 wide and 6 high.
            w.WriteStartArray("rect");
            w.WriteNumberValue(view.X);
            w.WriteNumberValue(view.Y);
            w.WriteNumberValue(view.Width);
            w.WriteNumberValue(view.Height);
            w.WriteEndArray();
            if (runtime.MainCamera is { } camera)
            {
                var world = camera.WorldRect;
                w.WriteStartArray("world");
                JsonNumbers.Write(w, world.X);
                JsonNumbers.Write(w, world.Y);
                JsonNumbers.Write(w, world.Right);
                JsonNumbers.Write(w, world.Top);
                w.WriteEndArray();
            }
            else
            {
                // The key is written without a camera too, so a reader finds the same keys in each
                // snapshot.
                w.WriteNull("world");
            }
            w.WriteEndObject();

            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(_buffer.WrittenSpan);
    }

    /// <summary>
    /// Must write exactly one JSON value on every path, because the caller has just written a
    /// property name or is inside an array. The order of cases matters: a string is also an
    /// IEnumerable and would come out as an array of characters if that case stood first.
    /// </summary>
    private static void WriteValue(Utf8JsonWriter w, object? value)
    {
        switch (value)
        {
            case null: w.WriteNullValue(); break;
            case bool b: w.WriteBooleanValue(b); break;
            case string s: w.WriteStringValue(s); break;
            case int i: w.WriteNumberValue(i); break;
            case long l: w.WriteNumberValue(l); break;
            case float f: JsonNumbers.Write(w, f); break;
            case double d: JsonNumbers.Write(w, d); break;
            case Vector3 v: JsonNumbers.Write(w, v); break;
            case Vector2 v2:
                w.WriteStartArray();
                JsonNumbers.Write(w, v2.X);
                JsonNumbers.Write(w, v2.Y);
                w.WriteEndArray();
                break;
            case SceneObject o:
                // A static can still hold a reference to an object that has been destroyed; it is
                // written as null, not under its old name.
                if (o.IsDestroyed) w.WriteNullValue();
                else w.WriteStringValue(o.Name);
                break;
            case Component c:
                // The null test on the object has to come before its IsDestroyed is read.
                if (c.IsRemoved || c.Object is null || c.Object.IsDestroyed) w.WriteNullValue();
                else w.WriteStringValue(c.Object.Name);
                break;
            // Needs its own case: char counts as a primitive, and Convert.ToDecimal throws on a
            // char.
            case char ch: w.WriteStringValue(ch.ToString()); break;
            case Enum e: w.WriteStringValue(e.ToString()); break;
            // Items go back through this method, so nesting is kept: an int[][] holding {1, 2} and
            // {3} gives [[1,2],[3]]. A rectangular array enumerates flat, so an int[2,2] gives
            // four numbers in one array.
            case IEnumerable items:
                w.WriteStartArray();
                foreach (var item in items) WriteValue(w, item);
                w.WriteEndArray();
                break;
            // Decimal holds each of these widths exactly, up to the largest ulong,
            // 18446744073709551615. Types that are not primitive, decimal itself among them, are
            // written as their ToString text.
            default:
                // The remaining primitives are the other integer widths.
                if (value.GetType().IsPrimitive) w.WriteNumberValue(Convert.ToDecimal(value, System.Globalization.CultureInfo.InvariantCulture));
                else w.WriteStringValue(value.ToString());
                break;
        }
    }
}
