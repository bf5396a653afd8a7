/*
 * Measures how well the host's recogniser hears synthetic speech. For each voice, Run turns a
 * sentence into sound with Speak, streams it through Recognise over a local web socket, and counts
 * the word errors between the sentence and the text that comes back. One HostRecognitionService
 * serves all sentences, while each sentence has a connection of its own. The rate is only printed:
 * the exit code is 1 when no model is found, and 0 after a finished run however high the rate.
 */
namespace Zub.Bench.Host;

using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using Zub.Desktop;
using Zub.Desktop.Tests.Host;
using Zub.Engine;
using Zub.Game;

/// <summary>
/// The desktop host's speech-to-text on English that espeak-ng speaks: the word-error rate over
/// sentences the tests never use, for the tests' voice and espeak-ng's default one.
/// </summary>
public sealed class RecognitionAccuracyBench : IBench
{
    public string Name => "recognition";
    public string Description => "speech-to-text word-error rate on 24 espeak-ng sentences the tests do not use (per voice)";

    /// <summary>Everyday game talk, short, in the recogniser's general English vocabulary.</summary>
    private static readonly string[] Sentences =
    [
        "turn on the lights in the kitchen", "the green door is locked", "can you help me find the key",
        "jump over the blue box", "my brother likes to build houses", "the music is too loud",
        "let me show you my new hat", "we should go home now", "the sun is shining on the water",
        "put the chair next to the table", "i found three stars on the hill", "this map is really fun",
        "do you want to race with me", "the train leaves at seven", "there is a cat under the bed",
        "follow me to the castle", "she sent me a message", "thank you very much",
        "the water is very cold today", "walk to the top of the tower", "good morning everyone",
        "i need more time to finish", "look at the big yellow bird", "can we play again tomorrow",
    ];

    /// <summary>The tests' voice first, then espeak-ng's default English.</summary>
    private static readonly (string voice, int wordsPerMinute)[] Voices = [("en-us+klatt2", 175), ("en-us", 175)];

    public int Run(string[] args)
    {
        EngineLog.Sink = (_, _) => { };
        var models = SphinxModel.Find(SphinxModel.DefaultRoot);
        if (models.Count == 0)
        {
            Console.WriteLine("no pocketsphinx model under " + SphinxModel.DefaultRoot + ": run scripts/setup");
            return 1;
        }
        var service = new HostRecognitionService(models);
        service.StartAsync().GetAwaiter().GetResult();
        // The service is disposed even when a sentence times out and its exception leaves Run.
        try
        {
            foreach (var (voice, wpm) in Voices)
            {
                int errors = 0, words = 0;
                Console.WriteLine($"-- voice {voice} at {wpm} words a minute");
                foreach (string sentence in Sentences)
                {
                    string heard = Recognise(service, Speak(sentence, voice, wpm)).GetAwaiter().GetResult();
                    int e = SpokenEnglish.WordErrors(sentence, heard);
                    // The sentences are written with single spaces, so splitting on a space gives
                    // the word count.
                    int n = sentence.Split(' ').Length;
                    errors += e;
                    words += n;
                    Console.WriteLine($"{e,2}/{n,-2} \"{sentence}\" -> \"{heard}\"");
                }
                // Errors are summed before dividing, so long sentences weigh more: 1 of 5 and 0 of
                // 10 give 1/15 = 0.07, not the 0.10 that averaging the two rates would.
                Console.WriteLine($"word-error rate {(double)errors / words:0.00} ({errors} errors in {words} words)");
            }
        }
        finally { service.DisposeAsync().AsTask().GetAwaiter().GetResult(); }
        return 0;
    }

    private static byte[] Speak(string sentence, string voice, int wpm)
    {
        short[] pcm = SpokenEnglish.Speak(sentence, sentence.Length, voice, wpm);
        // BlockCopy counts in bytes, and each 16-bit sample takes two: 1,000 samples make 2,000
        // bytes, in the machine's byte order.
        var bytes = new byte[pcm.Length * 2];
        Buffer.BlockCopy(pcm, 0, bytes, 0, bytes.Length);
        return bytes;
    }

    private static async Task<string> Recognise(HostRecognitionService service, byte[] pcm)
    {
        using var socket = new ClientWebSocket();
        // One 60-second budget covers connecting, sending and waiting for the answer; when it runs
        // out, the pending call throws.
        using var wait = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        await socket.ConnectAsync(new Uri($"ws://127.0.0.1:{service.Address!.Port}{SpeechRecognitionClient.PathName}?language=en-US"), wait.Token);
        // Each piece goes out as a complete binary message, and the last may be shorter: 1,500
        // bytes are sent as 640, 640 and 220.
        for (int at = 0; at < pcm.Length; at += 640)
            await socket.SendAsync(pcm.AsMemory(at, Math.Min(640, pcm.Length - at)), WebSocketMessageType.Binary, true, wait.Token);
        await socket.SendAsync(Encoding.ASCII.GetBytes(SpeechRecognitionClient.EndMessage), WebSocketMessageType.Text, true, wait.Token);
        var buffer = new byte[8192];
        while (true)
        {
            var r = await socket.ReceiveAsync(buffer, wait.Token);
            if (r.MessageType == WebSocketMessageType.Close) return "";
            // The buffer is reused, so only the bytes just received are parsed; the rest may
            // belong to a longer earlier answer.
            var answer = JsonSerializer.Deserialize<SpeechRecognitionClient.Answer>(buffer.AsSpan(0, r.Count))!;
            // Answers not marked final are passed over. The final one is lowercased to match the
            // sentences, which are all lower case.
            if (answer.final) return (answer.text ?? "").ToLowerInvariant();
        }
    }
}
