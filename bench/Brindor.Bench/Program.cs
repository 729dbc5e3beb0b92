/*
 * Picks a benchmark by the first argument, hands it the remaining ones and returns its result as
 * the process exit code; a missing or unknown verb prints the usage and exits with 2.
 */
using Brindor.Bench.Relay;

// One verb per measurement; each lives in its own folder.
return args.Length == 0 ? Usage() : args[0] switch
{
    "relay" => await RelayBenchmark.RunAsync(args[1..]),
    "reconnect" => await Brindor.Bench.Reconnect.ReconnectBenchmark.RunAsync(args[1..]),
    "voice" => await Brindor.Bench.Voice.VoiceBenchmark.RunAsync(args[1..]),
    "voice-call" => await Brindor.Bench.Voice.VoiceCallBenchmark.RunAsync(args[1..]),
    "simulate" => Brindor.Bench.Simulate.MatchSimulator.Run(args[1..]),
    "frame" => Brindor.Bench.Frame.FrameBenchmark.Run(args[1..]),
    "silo" => await Brindor.Bench.Silo.SiloProbe.RunAsync(args[1..]),
    Brindor.Bench.Silo.SiloProbe.ChildVerb => await Brindor.Bench.Silo.SiloProbe.ChildAsync(args[1..]),
    RelayServerProcess.HostVerb => await RelayServerProcess.HostAsync(args[1..]),
    _ => Usage(),
};

// Kept by hand beside the switch: a new verb needs an arm there and its name here. ChildVerb and
// HostVerb are accepted but not listed.
static int Usage()
{
    Console.Error.WriteLine("usage: Brindor.Bench <verb> [options]; verbs: relay, reconnect, voice, voice-call, simulate, frame, silo");
    return 2;
}
