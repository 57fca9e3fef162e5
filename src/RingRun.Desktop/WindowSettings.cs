using System.Text.Json;
using RingRun.Engine;
using RingRun.Engine.Json;

namespace RingRun.Desktop;

/// <summary>The window's size and full-screen state, remembered in the data folder between runs.</summary>
public sealed class WindowSettings
{
    public const string FileName = "window.json";
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;
    public const int MinSide = 90;
    public const int MaxSide = 16384;

    /// <summary>"1080x1920" as (1080, 1920); null unless both sides are whole numbers in range.</summary>
    public static (int Width, int Height)? ParseSize(string text)
    {
        var parts = text.Split('x', 'X');
        if (parts.Length != 2 || !int.TryParse(parts[0], System.Globalization.NumberStyles.None, null, out var w)
            || !int.TryParse(parts[1], System.Globalization.NumberStyles.None, null, out var h)) return null;
        if (w is < MinSide or > MaxSide || h is < MinSide or > MaxSide) return null;
        return (w, h);
    }

    public int Width { get; set; } = DefaultWidth;
    public int Height { get; set; } = DefaultHeight;
    public bool FullScreen { get; set; }

    /// <summary>Why the saved settings were not used as they are (a damaged file, a size out of range); null when they were, or when there are none.</summary>
    [System.Text.Json.Serialization.JsonIgnore]
    public string? Fault { get; private set; }

    /// <summary>The saved settings, or the defaults when there are none or they cannot be read (<see cref="Fault"/> says why).</summary>
    public static WindowSettings Load(string dataDir)
    {
        var path = Path.Combine(dataDir, FileName);
        try
        {
            if (!File.Exists(path)) return new WindowSettings();
            var text = File.ReadAllText(path);
            if (!TryReadPlain(text, out var s)) s = JsonSerializer.Deserialize<WindowSettings>(text);
            if (s == null) return new WindowSettings { Fault = $"{path}: holds no settings; the window opens at its default size" };
            if (s.Width is < MinSide or > MaxSide || s.Height is < MinSide or > MaxSide)
                return new WindowSettings
                {
                    FullScreen = s.FullScreen,
                    Fault = $"{path}: the size {s.Width} x {s.Height} is out of range (each side {MinSide} to {MaxSide}); the window opens at its default size",
                };
            return s;
        }
        catch (JsonException e)
        {
            return new WindowSettings { Fault = $"{path}: {(e.Path is { Length: > 1 } at ? at + ": " : "")}cannot be read ({ContentJson.Reason(e)}); the window opens at its default size" };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new WindowSettings { Fault = $"{path}: cannot be read ({e.Message}); the window opens at its default size" };
        }
    }

    /// <summary>
    /// The file as the game writes it, read without the serializer, whose first use costs the
    /// launch some 50 ms on the main thread before the window can open: <c>null</c>, or an
    /// object whose members the serializer would read are whole numbers and true or false.
    /// False for anything else, which the serializer then reads or refuses with its own reason.
    /// </summary>
    internal static bool TryReadPlain(string text, out WindowSettings? settings)
    {
        settings = null;
        try
        {
            using var document = JsonDocument.Parse(text);
            var root = document.RootElement;
            if (root.ValueKind == JsonValueKind.Null) return true;
            if (root.ValueKind != JsonValueKind.Object) return false;
            var read = new WindowSettings();
            // Names as the serializer matches them (exactly); others it skips, and so does this. The last of a name given twice counts.
            foreach (var member in root.EnumerateObject())
            {
                var value = member.Value;
                switch (member.Name)
                {
                    case nameof(Width) when value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var width):
                        read.Width = width;
                        break;
                    case nameof(Height) when value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var height):
                        read.Height = height;
                        break;
                    case nameof(FullScreen) when value.ValueKind is JsonValueKind.True or JsonValueKind.False:
                        read.FullScreen = value.GetBoolean();
                        break;
                    case nameof(Width) or nameof(Height) or nameof(FullScreen):
                        return false;
                }
            }
            settings = read;
            return true;
        }
        catch (JsonException) { return false; }
    }

    /// <summary>
    /// Shrinks the window, keeping its shape, until it fits in the given share of the display:
    /// the default 960 pixels are taller than many laptop screens.
    /// </summary>
    public void FitInside(int displayWidth, int displayHeight, float share = 0.9f)
    {
        if (displayWidth <= 0 || displayHeight <= 0) return;
        var k = MathF.Min(1f, MathF.Min(displayWidth * share / Width, displayHeight * share / Height));
        if (k >= 1f) return;
        Width = Math.Max(MinSide, (int)(Width * k));
        Height = Math.Max(MinSide, (int)(Height * k));
    }

    /// <summary>Writes crash-safe; a disk that refuses costs only the remembered size, never the game's exit.</summary>
    public void Save(string dataDir)
    {
        try { CrashSafeFile.Write(Path.Combine(dataDir, FileName), JsonSerializer.SerializeToUtf8Bytes(this)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
