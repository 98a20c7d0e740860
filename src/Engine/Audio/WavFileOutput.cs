using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Text;

namespace PlaySurface.Engine.Audio;

/// <summary>
/// The final mix written to a WAV file (32-bit float stereo, so a peak over full scale shows as it is), on
/// the game's clock: each frame adds exactly the samples of its time, so a sound cued at second 3 is at
/// second 3 of the file whatever the machine's speed. Stands in for a sound device where there is none,
/// and lets a listener check the sound by the numbers. The file is streamed and its header completed when
/// the output closes.
/// </summary>
public sealed class WavFileOutput : IGameClockedAudioOutput
{
    private const int HeaderBytes = 58; // RIFF, fmt (18 bytes, float), fact, data headers
    private readonly string _path;
    private FileStream? _file;
    private AudioRenderer? _renderer;
    private readonly float[] _buffer = new float[2048 * AudioRenderer.Channels];
    private double _time;
    private long _frames;

    public WavFileOutput(string path) { _path = Path.GetFullPath(path); }

    public string Name => "WAV file " + _path;
    /// <summary>Sample frames written so far.</summary>
    public long FramesWritten => _frames;

    public bool TryOpen(AudioRenderer renderer, out string error)
    {
        try
        {
            var dir = Path.GetDirectoryName(_path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            _file = new FileStream(_path, FileMode.Create, FileAccess.ReadWrite, FileShare.Read);
            _file.Write(Header(0));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            error = "cannot write " + _path + ": " + e.Message;
            _file?.Dispose();
            _file = null;
            return false;
        }
        _renderer = renderer;
        error = "";
        return true;
    }

    public void Advance(double seconds)
    {
        if (_renderer is not { } r || _file is null || !(seconds > 0)) return;
        _time += seconds;
        long due = (long)Math.Round(_time * AudioRenderer.SampleRate) - _frames;
        try
        {
            while (due > 0)
            {
                int n = (int)Math.Min(due, _buffer.Length / AudioRenderer.Channels);
                var span = _buffer.AsSpan(0, n * AudioRenderer.Channels);
                r.Render(span);
                _file.Write(MemoryMarshal.AsBytes(span));
                _frames += n;
                due -= n;
            }
        }
        catch (IOException e)
        {
            // a full disk ends the recording, not the game
            EngineContext.Current.Log.Write(LogLevel.Warning, "Audio: writing " + _path + " failed, the recording stops: " + e.Message);
            Close();
        }
    }

    public void Close()
    {
        var f = _file;
        if (f is null) return;
        _file = null;
        _renderer = null;
        try
        {
            f.Position = 0;
            f.Write(Header(_frames));
            f.Flush();
        }
        catch (IOException) { }
        finally { f.Dispose(); }
    }

    private static byte[] Header(long frames)
    {
        const int channels = AudioRenderer.Channels, rate = AudioRenderer.SampleRate, bytesPer = 4;
        long data = frames * channels * bytesPer;
        var h = new byte[HeaderBytes];
        var w = h.AsSpan();
        Encoding.ASCII.GetBytes("RIFF", w);
        BinaryPrimitives.WriteUInt32LittleEndian(w[4..], (uint)Math.Min(uint.MaxValue, HeaderBytes - 8 + data));
        Encoding.ASCII.GetBytes("WAVEfmt ", w[8..]);
        BinaryPrimitives.WriteUInt32LittleEndian(w[16..], 18);
        BinaryPrimitives.WriteUInt16LittleEndian(w[20..], 3); // IEEE float
        BinaryPrimitives.WriteUInt16LittleEndian(w[22..], channels);
        BinaryPrimitives.WriteUInt32LittleEndian(w[24..], rate);
        BinaryPrimitives.WriteUInt32LittleEndian(w[28..], rate * channels * bytesPer);
        BinaryPrimitives.WriteUInt16LittleEndian(w[32..], channels * bytesPer);
        BinaryPrimitives.WriteUInt16LittleEndian(w[34..], bytesPer * 8);
        BinaryPrimitives.WriteUInt16LittleEndian(w[36..], 0);
        Encoding.ASCII.GetBytes("fact", w[38..]);
        BinaryPrimitives.WriteUInt32LittleEndian(w[42..], 4);
        BinaryPrimitives.WriteUInt32LittleEndian(w[46..], (uint)Math.Min(uint.MaxValue, frames));
        Encoding.ASCII.GetBytes("data", w[50..]);
        BinaryPrimitives.WriteUInt32LittleEndian(w[54..], (uint)Math.Min(uint.MaxValue, data));
        return h;
    }
}
