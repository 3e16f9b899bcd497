using Tavrel.Server;

// Tavrel.Server [serve | accounts add | help] ...: the platform server's own command line, with
// this game's verifier registered and Velmora:Runs:Verify = require unless the settings say otherwise.
// Tavrel.Server verify-worker: one verification process, spoken to over its standard streams.
if (args is [VerifyWorker.Command])
{
    // Answers go to the real standard output; anything else that prints goes to the error stream.
    var answers = Console.Out;
    Console.SetOut(Console.Error);
    return VerifyWorker.Run(Console.In, answers);
}

TavrelRunVerifier? verifier = null;
try
{
    return await Velmora.Server.Program.RunAsync(args, ServerDefaults.Settings, (options, settings) =>
    {
        verifier = new TavrelRunVerifier(WorkerCommand.Self(VerifyWorker.Command), readyWorkers: ServerDefaults.ReadyWorkers(settings));
        options.Runs.AddVerifier(verifier);
    });
}
finally
{
    verifier?.Dispose();
}
