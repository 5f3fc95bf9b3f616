using Zeltor.PeerBench;

// bash bench/Zeltor.PeerBench/run.sh [--seconds S] [--settle S] [--levels 1000,2000,...] [--servers zeltor,zeltor-no-readback,zeltor-public,floor,colyseus-broadcast,colyseus-patch] [--server-cores 0] [--generator-cores 1-14] [--churn ROOMS_PER_SECOND]
// bash bench/Zeltor.PeerBench/run.sh --floor [--seconds S] [--server-cores 0] [--generator-cores 1-14]
// BRIVOLT_TEST_POSTGRES=... bash bench/Zeltor.PeerBench/run.sh --cluster [--levels 3000,15000,...] [--layouts spread,local] [--member-cores 0-1,2-3,4-5] [--generator-cores 6-14] [--kill [--kill-wait S]]
if (args.Contains("--cluster"))
    return await ClusterRunner.RunAsync(args);
if (args.Length > 0 && args[0] == "--load-zeltor")
    return await ZeltorLoad.RunAsync(args);
if (args.Length > 0 && args[0] == "--churn-zeltor")
    return await RoomChurn.RunAsync(args);
if (args.Length > 0 && args[0] == "--floor-send")
    return await LoopbackFloor.SendAsync(args);
if (args.Length > 0 && args[0] == "--floor-read")
    return await LoopbackFloor.ReadAsync(args);
return await Runner.RunAsync(args);
