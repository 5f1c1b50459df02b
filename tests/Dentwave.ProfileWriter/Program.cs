using Dentwave.Engine.Core;
using Dentwave.Engine.Storage;

// write PATH: writes step after step until killed, printing "done N" once step N has returned; gives up after
// a while so that a writer whose test died does not run on.
// hold PATH: stores "playerMoney" 500, prints "holding" and keeps the profile open until its input ends.
// dump PATH: prints every key as key<TAB>kind<TAB>value.
// A profile that another process holds ends any mode with its one-line message and exit code 3.
Log.ToConsole = false;
if (args.Length != 2) return 2;
ProfileStore store;
try
{
    store = ProfileStore.Open(args[1]);
}
catch (ProfileInUseException e)
{
    Console.Error.WriteLine(e.Message);
    return 3;
}
using (store)
{
    switch (args[0])
    {
        case "write":
            for (var i = 0; i < 20_000; i++)
            {
                store.SetInt($"int{i}", i);
                store.SetFloat($"float{i}", i + 0.25f);
                store.SetString($"text{i}", $"Pläyer '{i}' 100%");
                // A purchase: the money and the owned flag land together or not at all.
                store.InTransaction(() =>
                {
                    store.SetInt("playerMoney", 1_000_000 - (i + 1));
                    store.SetInt($"car{i + 1}open", 1);
                });
                Console.WriteLine($"done {i}");
                Console.Out.Flush();
            }
            return 1;
        case "hold":
            store.SetInt("playerMoney", 500);
            Console.WriteLine("holding");
            Console.Out.Flush();
            Console.In.ReadToEnd();
            return 0;
        case "dump":
            if (store.RecoveryMessage != null) Console.Error.WriteLine(store.RecoveryMessage);
            foreach (var (key, kind, value) in store.Dump())
                Console.WriteLine($"{key}\t{kind}\t{value}");
            return 0;
        default:
            return 2;
    }
}
