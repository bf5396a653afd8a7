using System.Runtime.InteropServices;

namespace Zub.Desktop;

/// <summary>
/// One pocketsphinx decoder over one language model, fed 16 kHz mono 16-bit speech in pieces. Not
/// thread-safe: one utterance at a time, on one caller. The native library logs to nothing, so a
/// normal start prints nothing of its own.
/// </summary>
public sealed class SphinxDecoder : IDisposable
{
    private const string Library = "libpocketsphinx.so.3";
    private const string BaseLibrary = "libsphinxbase.so.3";

    private readonly IntPtr[] argv;
    private IntPtr config, decoder;
    private bool inUtterance;

    private SphinxDecoder(IntPtr[] argv, IntPtr config, IntPtr decoder)
    {
        this.argv = argv;
        this.config = config;
        this.decoder = decoder;
    }

    /// <summary>Loads the model; an error says what failed (no library, a model the library refuses).</summary>
    public static SphinxDecoder Load(SphinxModel model)
    {
        string[] args = { "-hmm", model.AcousticDir, "-lm", model.LanguageModel, "-dict", model.Dictionary, "-logfn", "/dev/null" };
        var argv = args.Select(Marshal.StringToCoTaskMemUTF8).ToArray();
        IntPtr config = IntPtr.Zero;
        try
        {
            config = cmd_ln_parse_r(IntPtr.Zero, ps_args(), argv.Length, argv, 1);
            if (config == IntPtr.Zero) throw new InvalidOperationException("pocketsphinx refused its settings for " + model.Language);
            IntPtr decoder = ps_init(config);
            if (decoder == IntPtr.Zero) throw new InvalidOperationException("pocketsphinx could not load the model for " + model.Language);
            return new SphinxDecoder(argv, config, decoder);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or InvalidOperationException)
        {
            if (config != IntPtr.Zero) cmd_ln_free_r(config);
            foreach (var p in argv) Marshal.FreeCoTaskMem(p);
            throw new InvalidOperationException(e is InvalidOperationException ? e.Message : "the pocketsphinx library is missing: " + e.Message, e);
        }
    }

    /// <summary>Starts a new utterance, dropping one left unfinished.</summary>
    public void Start()
    {
        ObjectDisposedException.ThrowIf(decoder == IntPtr.Zero, this);
        if (inUtterance) ps_end_utt(decoder);
        if (ps_start_utt(decoder) < 0) throw new InvalidOperationException("pocketsphinx could not start an utterance");
        inUtterance = true;
    }

    /// <summary>Decodes more speech of the utterance; returns the words heard so far.</summary>
    public string Feed(short[] samples, int count)
    {
        if (!inUtterance || count <= 0) return Hypothesis();
        if (ps_process_raw(decoder, samples, (nuint)Math.Min(count, samples.Length), 0, 0) < 0)
            throw new InvalidOperationException("pocketsphinx could not decode the speech");
        return Hypothesis();
    }

    /// <summary>Ends the utterance; returns its final words.</summary>
    public string Finish()
    {
        if (!inUtterance) return "";
        inUtterance = false;
        ps_end_utt(decoder);
        return Hypothesis();
    }

    private string Hypothesis()
    {
        IntPtr p = ps_get_hyp(decoder, out _);
        return p == IntPtr.Zero ? "" : Marshal.PtrToStringUTF8(p)?.Trim() ?? "";
    }

    public void Dispose()
    {
        if (decoder == IntPtr.Zero) return;
        ps_free(decoder);
        cmd_ln_free_r(config);
        decoder = config = IntPtr.Zero;
        foreach (var p in argv) Marshal.FreeCoTaskMem(p);
    }

    [DllImport(Library)] private static extern IntPtr ps_args();
    [DllImport(Library)] private static extern IntPtr ps_init(IntPtr config);
    [DllImport(Library)] private static extern int ps_free(IntPtr ps);
    [DllImport(Library)] private static extern int ps_start_utt(IntPtr ps);
    [DllImport(Library)] private static extern int ps_process_raw(IntPtr ps, short[] data, nuint samples, int noSearch, int fullUtterance);
    [DllImport(Library)] private static extern int ps_end_utt(IntPtr ps);
    [DllImport(Library)] private static extern IntPtr ps_get_hyp(IntPtr ps, out int bestScore);
    [DllImport(BaseLibrary)] private static extern IntPtr cmd_ln_parse_r(IntPtr inout, IntPtr definitions, int argc, IntPtr[] argv, int strict);
    [DllImport(BaseLibrary)] private static extern int cmd_ln_free_r(IntPtr config);
}
