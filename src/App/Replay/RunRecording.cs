using System.Globalization;
using System.Numerics;
using System.Text;
using Plod.Engine.Core;
using Plod.Engine.Device;
using Plod.Engine.Input;
using Plod.Engine.Prefs;

namespace Plod.App.Replay;

/// <summary>
/// A run written down so it can be played again frame for frame: the command line, the data folder's
/// starting files (progress, consent, active remote values), the device facts the run saw, and every input
/// the game read, by tick (one tick per frame, paused ones included): pointer samples, key changes, gamepad
/// samples, frame times and window sizes. Plain text, one record a line.
/// </summary>
internal static class RunRecording
{
    public const string Magic = "plod-replay 1";

    /// <summary>Files of the data folder that steer a run; everything else it only writes.</summary>
    public static readonly string[] StartFiles = [SqlitePreferenceStore.DefaultFileName, "consent.json", "remote-config-active.json"];

    /// <summary>Options that belong to the recording, not to the run it records.</summary>
    public static readonly string[] OwnOptions = ["--record", "--replay", "--data-dir"];
}

/// <summary>Writes a recording while the run goes on. Writes only what changes, with no allocation per
/// frame once the run is going.</summary>
internal sealed class RunRecorder : IDisposable
{
    private readonly StreamWriter _out;
    private readonly char[] _buffer = new char[64];
    private readonly Runtime _runtime;
    private readonly DeviceFacts? _device;
    private readonly DateTime _start;
    private readonly bool _recordNetwork;
    private long _tick;
    private PointerSample _lastSample;
    private float _lastDelta = float.NaN;
    private Vector2 _lastSize = new(float.NaN);
    private int _lastNetwork = -1;
    private long _nextNetworkCheck; // a wall-clock timestamp
    private readonly bool[] _keys = new bool[Enum.GetValues<Key>().Length];

    public RunRecorder(string path, IReadOnlyList<string> args, string dataDir, Runtime runtime)
    {
        _runtime = runtime;
        _device = runtime.Device as DeviceFacts;
        Path = path;
        _out = new StreamWriter(path, append: false, new UTF8Encoding(false)) { AutoFlush = false };
        _out.WriteLine(RunRecording.Magic);
        _out.WriteLine("args " + System.Text.Json.JsonSerializer.Serialize(args));
        _start = runtime.Device.LocalNow;
        _out.WriteLine("start " + _start.Ticks.ToString(CultureInfo.InvariantCulture));
        if (_device is not null)
        {
            // Frozen for the run, so a replay on another machine sees the same memory.
            _device.InstalledMemoryOverride ??= (int)runtime.Device.InstalledMemoryMb;
            _device.AvailableMemoryOverride ??= (int)runtime.Device.AvailableMemoryMb;
            _out.WriteLine("memory " + _device.InstalledMemoryOverride.Value.ToString(CultureInfo.InvariantCulture) + " " +
                           _device.AvailableMemoryOverride.Value.ToString(CultureInfo.InvariantCulture));
            _recordNetwork = _device.NetworkOverride is null;
        }
        foreach (string name in RunRecording.StartFiles)
        {
            string file = System.IO.Path.Combine(dataDir, name);
            if (File.Exists(file)) _out.WriteLine("file " + name + " " + Convert.ToBase64String(File.ReadAllBytes(file)));
        }
    }

    public string Path { get; }

    public IPointerSource Wrap(IPointerSource inner) => new Pointer(this, inner);

    public IKeySource Wrap(IKeySource inner) => new Keys(this, inner);

    public IGamepadSource Wrap(IGamepadSource inner) => new Pad(this, inner);

    /// <summary>A tick starts with the pointer's read: the previous tick's frame time is known by then.</summary>
    private void BeginTick()
    {
        _tick++;
        if (_tick > 1) Delta(_runtime.Clock.UnscaledDeltaTime, _tick - 1);
        var size = _runtime.Device.ScreenSize;
        if (size != _lastSize)
        {
            _lastSize = size;
            Line("s", _tick, size.X, size.Y);
        }
        if (_device is not null)
        {
            // The device's clock and network are read once a tick, so the replay can give the same answers.
            _device.NowOverride = _start.AddSeconds(_runtime.Clock.RealTime);
            // The platform's reachability is costly to ask (about half a millisecond): once a second of
            // the wall clock is what a phone's changes need, also when a headless run plays a hundred
            // seconds in one.
            long now = System.Diagnostics.Stopwatch.GetTimestamp();
            if (_recordNetwork && now >= _nextNetworkCheck)
            {
                _nextNetworkCheck = now + System.Diagnostics.Stopwatch.Frequency;
                _device.NetworkOverride = null;
                int net = _runtime.Device.IsNetworkReachable ? 1 : 0;
                _device.NetworkOverride = net == 1;
                if (net != _lastNetwork)
                {
                    _lastNetwork = net;
                    Line("n", _tick, net);
                }
            }
        }
    }

    private void Delta(float dt, long tick)
    {
        if (dt.Equals(_lastDelta)) return;
        _lastDelta = dt;
        Line("d", tick, dt);
    }

    private void Sample(PointerSample s)
    {
        if (s == _lastSample) return;
        _lastSample = s;
        Line("p", _tick, s.Held ? 1 : 0, s.Position.X, s.Position.Y, s.PressedSince ? 1 : 0, s.ReleasedSince ? 1 : 0);
    }

    private GamepadSample _lastPad;

    private void PadSample(GamepadSample s)
    {
        if (s == _lastPad) return;
        _lastPad = s;
        Line("g", _tick, s.Connected ? 1 : 0, s.South ? 1 : 0, s.RightTrigger, s.StickX);
    }

    private void Key(Key key, bool held)
    {
        if (_keys[(int)key] == held) return;
        _keys[(int)key] = held;
        Line("k", _tick, (int)key, held ? 1 : 0);
    }

    private void Line(string kind, long tick, params ReadOnlySpan<float> values)
    {
        _out.Write(kind);
        Write(tick);
        foreach (float v in values)
        {
            _out.Write(' ');
            // Round-trip form: the replay must get back the very same float.
            v.TryFormat(_buffer, out int n, "R", CultureInfo.InvariantCulture);
            _out.Write(_buffer, 0, n);
        }
        _out.Write('\n');
    }

    private void Write(long value)
    {
        _out.Write(' ');
        value.TryFormat(_buffer, out int n, default, CultureInfo.InvariantCulture);
        _out.Write(_buffer, 0, n);
    }

    public void Dispose()
    {
        if (_tick > 0) Delta(_runtime.Clock.UnscaledDeltaTime, _tick);
        _out.WriteLine("end " + _tick.ToString(CultureInfo.InvariantCulture));
        _out.Dispose();
    }

    private sealed class Pointer(RunRecorder recorder, IPointerSource inner) : ISampledPointerSource
    {
        public PointerSample Read()
        {
            recorder.BeginTick();
            var s = inner.Read();
            recorder.Sample(s);
            return s;
        }

        public void Sample()
        {
            if (inner is ISampledPointerSource sampled) sampled.Sample();
        }
    }

    private sealed class Pad(RunRecorder recorder, IGamepadSource inner) : IGamepadSource
    {
        public GamepadSample Read()
        {
            var s = inner.Read();
            recorder.PadSample(s);
            return s;
        }
    }

    private sealed class Keys(RunRecorder recorder, IKeySource inner) : IKeySource
    {
        public bool IsHeld(Key key)
        {
            bool held = inner.IsHeld(key);
            recorder.Key(key, held);
            return held;
        }
    }
}

/// <summary>A recording read back: what the run was started with and what it read, tick by tick.</summary>
internal sealed class RunReplay
{
    private readonly Dictionary<long, PointerSample> _pointer = new();
    private readonly Dictionary<long, List<(Key Key, bool Held)>> _keys = new();
    private readonly Dictionary<long, float> _deltas = new();
    private readonly Dictionary<long, Vector2> _sizes = new();
    private readonly Dictionary<long, bool> _network = new();
    private readonly Dictionary<long, GamepadSample> _pad = new();

    public required string[] Args { get; init; }
    public DateTime Start { get; private set; }
    public int? InstalledMb { get; private set; }
    public int? AvailableMb { get; private set; }
    public Dictionary<string, byte[]> Files { get; } = new(StringComparer.Ordinal);
    public long Ticks { get; private set; }

    /// <summary>Reads a recording; throws <see cref="FormatException"/> naming the line for a bad one.</summary>
    public static RunReplay Read(string path)
    {
        var lines = File.ReadAllLines(path);
        if (lines.Length < 2 || lines[0] != RunRecording.Magic) throw new FormatException($"{path}: not a plod recording");
        if (!lines[1].StartsWith("args ", StringComparison.Ordinal)) throw new FormatException($"{path}: line 2: no args");
        var replay = new RunReplay { Args = System.Text.Json.JsonSerializer.Deserialize<string[]>(lines[1][5..]) ?? [] };
        bool ended = false;
        for (int i = 2; i < lines.Length; i++)
        {
            var f = lines[i].Split(' ');
            try
            {
                switch (f[0])
                {
                    case "start": replay.Start = new DateTime(long.Parse(f[1], CultureInfo.InvariantCulture)); break;
                    case "memory": replay.InstalledMb = Int(f[1]); replay.AvailableMb = Int(f[2]); break;
                    case "file": replay.Files[f[1]] = Convert.FromBase64String(f[2]); break;
                    case "p": replay._pointer[Long(f[1])] = new PointerSample(f[2] == "1", new Vector2(Float(f[3]), Float(f[4])), f[5] == "1", f[6] == "1"); break;
                    case "k":
                        if (!replay._keys.TryGetValue(Long(f[1]), out var list)) replay._keys[Long(f[1])] = list = new();
                        list.Add(((Key)Int(f[2]), f[3] == "1"));
                        break;
                    case "d": replay._deltas[Long(f[1])] = Float(f[2]); break;
                    case "s": replay._sizes[Long(f[1])] = new Vector2(Float(f[2]), Float(f[3])); break;
                    case "n": replay._network[Long(f[1])] = f[2] == "1"; break;
                    case "g": replay._pad[Long(f[1])] = new GamepadSample(f[2] == "1", f[3] == "1", Float(f[4]), Float(f[5])); break;
                    case "end": replay.Ticks = Long(f[1]); ended = true; break;
                    default: throw new FormatException("unknown record '" + f[0] + "'");
                }
            }
            catch (Exception e) when (e is FormatException or IndexOutOfRangeException or OverflowException)
            {
                throw new FormatException($"{path}: line {i + 1}: {e.Message}");
            }
        }
        // A run cut short (a crash, a kill) has no end line: play every tick it reached.
        if (!ended) replay.Ticks = Math.Max(replay._pointer.Keys.DefaultIfEmpty(0).Max(), replay._deltas.Keys.DefaultIfEmpty(0).Max());
        return replay;
    }

    private static int Int(string s) => int.Parse(s, CultureInfo.InvariantCulture);
    private static long Long(string s) => long.Parse(s, CultureInfo.InvariantCulture);
    private static float Float(string s) => float.Parse(s, CultureInfo.InvariantCulture);

    private ReplayPointer? _pointerSource;
    private ReplayKeys? _keySource;
    private ReplayPad? _padSource;
    private long _tick;
    private float _dt = 1f / 60f;
    private Vector2? _size;

    /// <summary>Ticks played so far.</summary>
    public long Played => _tick;

    public bool Done => _tick >= Ticks;

    /// <summary>The recorded pointer and keys, to put in place of the device's.</summary>
    public IPointerSource PointerSource => _pointerSource ??= new ReplayPointer(this);
    public IKeySource KeySource => _keySource ??= new ReplayKeys();
    public IGamepadSource GamepadSource => _padSource ??= new ReplayPad(this);

    /// <summary>Sets up the next recorded tick (its keys, window size, clock and network) and returns its
    /// frame time.</summary>
    public float Advance(Runtime runtime)
    {
        _tick++;
        var pointer = (ReplayPointer)PointerSource;
        var keys = (ReplayKeys)KeySource;
        pointer.Tick = _tick;
        ((ReplayPad)GamepadSource).Tick = _tick;
        if (_deltas.TryGetValue(_tick, out var d)) _dt = d;
        if (_keys.TryGetValue(_tick, out var changes))
            foreach (var (key, held) in changes)
            {
                if (held) keys.Held.Add(key);
                else keys.Held.Remove(key);
            }
        if (runtime.Device is DeviceFacts device)
        {
            // Every tick: a window host sets its own size before each frame.
            if (_sizes.TryGetValue(_tick, out var size)) _size = size;
            if (_size is { } recorded) device.ScreenSize = recorded;
            device.NowOverride = Start.AddSeconds(runtime.Clock.RealTime);
            if (_network.TryGetValue(_tick, out var net)) device.NetworkOverride = net;
        }
        return _dt;
    }

    /// <summary>Plays every recorded tick into <paramref name="runtime"/> as fast as it goes.</summary>
    public long Play(Runtime runtime, Func<bool>? stop = null)
    {
        runtime.Pointer.Source = PointerSource;
        runtime.Keyboard.Source = KeySource;
        runtime.Gamepad.Source = GamepadSource;
        while (!Done && stop?.Invoke() != true) runtime.Frame(Advance(runtime));
        return _tick;
    }

    private sealed class ReplayPointer(RunReplay replay) : IPointerSource
    {
        private PointerSample _last;
        public long Tick;

        public PointerSample Read()
        {
            if (replay._pointer.TryGetValue(Tick, out var s)) _last = s;
            // Edges belong to the read that saw them.
            else _last = _last with { PressedSince = false, ReleasedSince = false };
            return _last;
        }
    }

    private sealed class ReplayPad(RunReplay replay) : IGamepadSource
    {
        private GamepadSample _last;
        public long Tick;

        public GamepadSample Read()
        {
            if (replay._pad.TryGetValue(Tick, out var s)) _last = s;
            return _last;
        }
    }

    private sealed class ReplayKeys : IKeySource
    {
        public HashSet<Key> Held { get; } = new();
        public bool IsHeld(Key key) => Held.Contains(key);
    }
}
