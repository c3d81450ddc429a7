using System.IO.Compression;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using Nightpark.Engine.Input;

namespace Nightpark.Game;

/// <summary>How a recorded run ended.</summary>
public enum RunOutcome : byte { Left = 0, Completed = 1, Failed = 2 }

/// <summary>A record that cannot be played: damaged, not a record, or made by another build or for other content.</summary>
public sealed class RunRecordException : Exception
{
    public RunRecordException(string message) : base(message) { }
}

/// <summary>
/// One attempt at a level as its inputs, frame by frame, to be played back exactly.
///
/// The file: "NPRUN" and a format byte; a header (build, content hash of the level, level row and
/// scene, the player's key bindings, outcome, score, driving time, end pose, frame count); the
/// frames deflated; a SHA-256 of all before it. Each frame is a flag byte saying what changed
/// since the frame before, the frame's length (whole milliseconds in a byte or two), then only
/// what changed: keys toggled, key edges, analogue travel, axes, pointer, wheel and window size,
/// buttons clicked between frames. Standing still costs two bytes a frame before deflating.
/// </summary>
public sealed class RunRecord
{
    public const int FormatVersion = 1;
    private static readonly byte[] Magic = "NPRUN"u8.ToArray();
    /// <summary>Records larger than this are not read.</summary>
    public const int MaxBytes = 8 << 20;

    public string Build = "";
    public string ContentHash = "";
    public int LevelRow;
    public string Scene = "";
    /// <summary>The player's changes to the key bindings, as stored ("controls.*" keys).</summary>
    public SortedDictionary<string, string> Bindings = new(StringComparer.Ordinal);
    public RunOutcome Outcome;
    public int Score;
    /// <summary>Seconds from control to completion (game time); 0 when not completed.</summary>
    public float DriveSeconds;
    public Vector3 EndPosition;
    public Quaternion EndRotation;
    public int FrameCount;
    /// <summary>The encoded frames, not deflated.</summary>
    public byte[] Frames = Array.Empty<byte>();
    /// <summary>The car's path for a ghost: (drive seconds, position, rotation) every <see cref="GhostTrack.Step"/> s; kept beside the record, not in it.</summary>
    public float[] Ghost = Array.Empty<float>();

    public byte[] ToBytes()
    {
        using var ms = new MemoryStream();
        ms.Write(Magic);
        ms.WriteByte(FormatVersion);
        using (var w = new BinaryWriter(ms, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(Build);
            w.Write(ContentHash);
            w.Write(LevelRow);
            w.Write(Scene);
            w.Write(Bindings.Count);
            foreach (var (k, v) in Bindings) { w.Write(k); w.Write(v); }
            w.Write((byte)Outcome);
            w.Write(Score);
            w.Write(DriveSeconds);
            w.Write(EndPosition.X); w.Write(EndPosition.Y); w.Write(EndPosition.Z);
            w.Write(EndRotation.X); w.Write(EndRotation.Y); w.Write(EndRotation.Z); w.Write(EndRotation.W);
            w.Write(FrameCount);
            using var packed = new MemoryStream();
            using (var z = new DeflateStream(packed, CompressionLevel.SmallestSize, leaveOpen: true)) z.Write(Frames);
            w.Write(Frames.Length);
            w.Write((int)packed.Length);
            w.Write(packed.GetBuffer(), 0, (int)packed.Length);
        }
        ms.Write(SHA256.HashData(ms.GetBuffer().AsSpan(0, (int)ms.Length)));
        return ms.ToArray();
    }

    /// <summary>Reads a record; a clear <see cref="RunRecordException"/> naming the source when it cannot be.</summary>
    public static RunRecord FromBytes(byte[] bytes, string source)
    {
        if (bytes.Length < Magic.Length + 1 + 32 || !bytes.AsSpan(0, Magic.Length).SequenceEqual(Magic))
            throw new RunRecordException($"{source} is not a run record of this game");
        if (bytes[Magic.Length] != FormatVersion)
            throw new RunRecordException($"{source} is a run record of format {bytes[Magic.Length]}; this game reads format {FormatVersion}");
        int bodyEnd = bytes.Length - 32;
        if (!SHA256.HashData(bytes.AsSpan(0, bodyEnd)).AsSpan().SequenceEqual(bytes.AsSpan(bodyEnd)))
            throw new RunRecordException($"{source} is damaged (its checksum does not match)");
        try
        {
            using var ms = new MemoryStream(bytes, Magic.Length + 1, bodyEnd - Magic.Length - 1);
            using var r = new BinaryReader(ms, Encoding.UTF8);
            var rec = new RunRecord
            {
                Build = r.ReadString(),
                ContentHash = r.ReadString(),
                LevelRow = r.ReadInt32(),
                Scene = r.ReadString(),
            };
            int n = r.ReadInt32();
            if (n < 0 || n > 1000) throw new RunRecordException($"{source} is damaged (bindings)");
            for (int i = 0; i < n; i++) rec.Bindings[r.ReadString()] = r.ReadString();
            rec.Outcome = (RunOutcome)r.ReadByte();
            rec.Score = r.ReadInt32();
            rec.DriveSeconds = r.ReadSingle();
            rec.EndPosition = new Vector3(r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
            rec.EndRotation = new Quaternion(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
            rec.FrameCount = r.ReadInt32();
            int raw = r.ReadInt32(), packedLength = r.ReadInt32();
            if (raw < 0 || raw > 64 * MaxBytes || packedLength < 0 || packedLength > ms.Length - ms.Position)
                throw new RunRecordException($"{source} is damaged (frame block)");
            var packed = r.ReadBytes(packedLength);
            rec.Frames = new byte[raw];
            using (var z = new DeflateStream(new MemoryStream(packed), CompressionMode.Decompress))
                z.ReadExactly(rec.Frames);
            if (rec.FrameCount < 0 || !Enum.IsDefined(rec.Outcome)) throw new RunRecordException($"{source} is damaged (header)");
            return rec;
        }
        catch (Exception e) when (e is EndOfStreamException or InvalidDataException or IOException or ArgumentException or FormatException)
        {
            throw new RunRecordException($"{source} is damaged ({e.Message})");
        }
    }

    /// <summary>Reads a record file (a regular file of at most <see cref="MaxBytes"/>).</summary>
    public static RunRecord Load(string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) throw new RunRecordException($"{path}: no such file");
            if (info.Length == 0) throw new RunRecordException($"{path} is empty, or not a regular file");
            if (info.Length > MaxBytes) throw new RunRecordException($"{path} is larger than {MaxBytes >> 20} MB: not a run record");
            return FromBytes(File.ReadAllBytes(path), path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new RunRecordException($"{path} cannot be read ({e.Message})");
        }
    }
}

/// <summary>Writes frames of a run as changes from the frame before (see <see cref="RunRecord"/>).</summary>
internal sealed class RunFrameWriter
{
    [Flags]
    private enum Has : byte { Held = 1, Down = 2, Up = 4, Analog = 8, Axes = 16, Pointer = 32, Misc = 64, Clicks = 128 }

    private readonly MemoryStream _out = new(64 * 1024);
    private readonly InputFrame _prev = new();
    private int _prevW = -1, _prevH = -1;
    public int Count { get; private set; }

    public void Reset()
    {
        _out.SetLength(0);
        _prev.Clear();
        _prevW = _prevH = -1;
        Count = 0;
    }

    public byte[] ToArray() => _out.ToArray();

    public void Write(float dt, InputFrame f, int windowW, int windowH, List<string> clicks)
    {
        var p = _prev;
        Has has = 0;
        if (!Same(f.Held, p.Held)) has |= Has.Held;
        if (Array.IndexOf(f.Down, true) >= 0) has |= Has.Down;
        if (Array.IndexOf(f.Up, true) >= 0) has |= Has.Up;
        if (!f.Analog.AsSpan().SequenceEqual(p.Analog)) has |= Has.Analog;
        if (!f.Axes.AsSpan().SequenceEqual(p.Axes)) has |= Has.Axes;
        if (f.PointerX != p.PointerX || f.PointerY != p.PointerY || f.PointerHeld != p.PointerHeld || f.PointerPressed || f.PointerReleased) has |= Has.Pointer;
        if (f.Scroll != 0f || f.GamepadConnected != p.GamepadConnected || windowW != _prevW || windowH != _prevH) has |= Has.Misc;
        if (clicks.Count > 0) has |= Has.Clicks;
        _out.WriteByte((byte)has);
        WriteLength(dt);
        if ((has & Has.Held) != 0) WriteChanged(f.Held, p.Held);
        if ((has & Has.Down) != 0) WriteSet(f.Down);
        if ((has & Has.Up) != 0) WriteSet(f.Up);
        if ((has & Has.Analog) != 0)
        {
            int n = 0;
            for (int i = 0; i < f.Analog.Length; i++) if (f.Analog[i] != p.Analog[i]) n++;
            Varint(n);
            for (int i = 0; i < f.Analog.Length; i++) if (f.Analog[i] != p.Analog[i]) { Varint(i); Float(f.Analog[i]); }
        }
        if ((has & Has.Axes) != 0)
        {
            Varint(f.Axes.Length);
            foreach (var a in f.Axes) Float(a);
        }
        if ((has & Has.Pointer) != 0)
        {
            Float(f.PointerX); Float(f.PointerY);
            _out.WriteByte((byte)((f.PointerHeld ? 1 : 0) | (f.PointerPressed ? 2 : 0) | (f.PointerReleased ? 4 : 0)));
        }
        if ((has & Has.Misc) != 0)
        {
            Float(f.Scroll);
            _out.WriteByte(f.GamepadConnected ? (byte)1 : (byte)0);
            Varint(windowW); Varint(windowH);
            _prevW = windowW; _prevH = windowH;
        }
        if ((has & Has.Clicks) != 0)
        {
            Varint(clicks.Count);
            foreach (var c in clicks)
            {
                var b = Encoding.UTF8.GetBytes(c);
                Varint(b.Length);
                _out.Write(b);
            }
        }
        p.CopyFrom(f);
        Count++;
    }

    private static bool Same(bool[] a, bool[] b) => a.AsSpan().SequenceEqual(b);

    /// <summary>Whole milliseconds as (ms &lt;&lt; 1); anything else as 1 and the float's bits.</summary>
    private void WriteLength(float dt)
    {
        double ms = Math.Round(dt * 1000.0);
        if (ms >= 0 && ms < 1 << 20 && (float)(ms / 1000.0) == dt) Varint((int)ms << 1);
        else { Varint(1); Float(dt); }
    }

    private void WriteChanged(bool[] now, bool[] was)
    {
        int n = 0;
        for (int i = 0; i < now.Length; i++) if (now[i] != was[i]) n++;
        Varint(n);
        for (int i = 0; i < now.Length; i++) if (now[i] != was[i]) Varint(i);
    }

    private void WriteSet(bool[] set)
    {
        int n = 0;
        foreach (var b in set) if (b) n++;
        Varint(n);
        for (int i = 0; i < set.Length; i++) if (set[i]) Varint(i);
    }

    private void Varint(int v)
    {
        uint u = (uint)v;
        while (u >= 0x80) { _out.WriteByte((byte)(u | 0x80)); u >>= 7; }
        _out.WriteByte((byte)u);
    }

    private void Float(float f)
    {
        Span<byte> b = stackalloc byte[4];
        BitConverter.TryWriteBytes(b, f);
        _out.Write(b);
    }
}

/// <summary>Reads the frames <see cref="RunFrameWriter"/> wrote, one at a time, into one reused frame.</summary>
internal sealed class RunFrameReader
{
    private readonly byte[] _data;
    private readonly string _source;
    private int _pos;
    public readonly InputFrame Frame = new();
    public readonly List<string> Clicks = new();
    public int WindowWidth { get; private set; } = 960;
    public int WindowHeight { get; private set; } = 540;

    public RunFrameReader(byte[] data, string source) { _data = data; _source = source; }

    public bool AtEnd => _pos >= _data.Length;

    /// <summary>The next frame's length; its input is in <see cref="Frame"/> and its clicks in <see cref="Clicks"/>.</summary>
    public float Next()
    {
        try
        {
            var f = Frame;
            int has = _data[_pos++];
            int len = Varint();
            float dt = len == 1 ? Float() : (len >> 1) / 1000f;
            Array.Clear(f.Down);
            Array.Clear(f.Up);
            f.PointerPressed = f.PointerReleased = false;
            f.Scroll = 0f;
            Clicks.Clear();
            if ((has & 1) != 0) for (int n = Varint(); n > 0; n--) { int i = Key(); f.Held[i] = !f.Held[i]; }
            if ((has & 2) != 0) for (int n = Varint(); n > 0; n--) f.Down[Key()] = true;
            if ((has & 4) != 0) for (int n = Varint(); n > 0; n--) f.Up[Key()] = true;
            if ((has & 8) != 0) for (int n = Varint(); n > 0; n--) { int i = Key(); f.Analog[i] = Float(); }
            if ((has & 16) != 0)
            {
                int n = Varint();
                if (n > 16) throw Damaged();
                if (f.Axes.Length != n) f.Axes = new float[n];
                for (int i = 0; i < n; i++) f.Axes[i] = Float();
            }
            if ((has & 32) != 0)
            {
                f.PointerX = Float(); f.PointerY = Float();
                int b = _data[_pos++];
                f.PointerHeld = (b & 1) != 0; f.PointerPressed = (b & 2) != 0; f.PointerReleased = (b & 4) != 0;
            }
            if ((has & 64) != 0)
            {
                f.Scroll = Float();
                f.GamepadConnected = _data[_pos++] != 0;
                WindowWidth = Varint(); WindowHeight = Varint();
            }
            if ((has & 128) != 0)
                for (int n = Varint(); n > 0; n--)
                {
                    int l = Varint();
                    if (l < 0 || _pos + l > _data.Length) throw Damaged();
                    Clicks.Add(Encoding.UTF8.GetString(_data, _pos, l));
                    _pos += l;
                }
            if (!float.IsFinite(dt) || dt < 0f) throw Damaged();
            return dt;
        }
        catch (IndexOutOfRangeException) { throw Damaged(); }
    }

    private RunRecordException Damaged() => new($"{_source} is damaged (frame data)");

    private int Key()
    {
        int i = Varint();
        if (i < 0 || i >= InputFrame.KeyCount) throw Damaged();
        return i;
    }

    private int Varint()
    {
        uint v = 0;
        for (int shift = 0; shift < 35; shift += 7)
        {
            byte b = _data[_pos++];
            v |= (uint)(b & 0x7F) << shift;
            if ((b & 0x80) == 0) return (int)v;
        }
        throw Damaged();
    }

    private float Float()
    {
        if (_pos + 4 > _data.Length) throw Damaged();
        float f = BitConverter.ToSingle(_data, _pos);
        _pos += 4;
        return f;
    }
}
