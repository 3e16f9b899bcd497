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

const string Policy = "Velmora:Runs:Verify";
bool given = Environment.GetEnvironmentVariable(Policy.Replace(":", "__", StringComparison.Ordinal)) is { Length: > 0 }
    || args.Any(a => a.TrimStart('-', '/').StartsWith(Policy, StringComparison.OrdinalIgnoreCase));
// Serving takes its options after the word serve (or none); a default goes first so that anything given wins.
string[] serverArgs = given ? args
    : args is [] || args[0].StartsWith('-') ? [$"--{Policy}=require", .. args]
    : args[0] == "serve" ? ["serve", $"--{Policy}=require", .. args[1..]]
    : args;

using var verifier = new TavrelRunVerifier(WorkerCommand.Self(VerifyWorker.Command));
return await Velmora.Server.Program.RunAsync(serverArgs, options => options.Runs.AddVerifier(verifier));
