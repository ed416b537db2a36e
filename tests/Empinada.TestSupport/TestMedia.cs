namespace Empinada.TestSupport;

/// <summary>Small sound files made for the tests (a 3 s 880 Hz stereo tone encoded by LAME and by Vorbis).</summary>
public static class TestMedia
{
    public static string Dir => Path.Combine(AppContext.BaseDirectory, "Media");

    /// <summary>3 s of 880 Hz, stereo 44.1 kHz, MP3 at 96 kbit/s.</summary>
    public static string ToneMp3 => Path.Combine(Dir, "tone880.mp3");

    /// <summary>The same tone as Ogg Vorbis.</summary>
    public static string ToneOgg => Path.Combine(Dir, "tone880.ogg");

    /// <summary>Writes a copy of the MP3 cut in the middle of a frame.</summary>
    public static string TruncatedMp3(string dir)
    {
        var bytes = File.ReadAllBytes(ToneMp3);
        var path = Path.Combine(dir, "cortada.mp3");
        File.WriteAllBytes(path, bytes.AsSpan(0, bytes.Length / 2 + 37).ToArray());
        return path;
    }

    /// <summary>Writes a text file with a sound's name.</summary>
    public static string NotAudio(string dir, string name = "nao-e-musica.mp3")
    {
        var path = Path.Combine(dir, name);
        File.WriteAllText(path, "isto não é uma música");
        return path;
    }
}
