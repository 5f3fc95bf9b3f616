using Zeltor.PeerBench;

// bash bench/Zeltor.PeerBench/run.sh [--seconds S] [--levels 1000,2000,...] [--servers zeltor,colyseus-broadcast,colyseus-patch]
if (args.Length > 0 && args[0] == "--load-zeltor")
    return await ZeltorLoad.RunAsync(args);
return await Runner.RunAsync(args);
