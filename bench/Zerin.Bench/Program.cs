using Zerin.Bench;

// Each benchmark is a class implementing IBenchmark; the first argument picks it by name.
var all = typeof(IBenchmark).Assembly.GetTypes()
    .Where(t => typeof(IBenchmark).IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface)
    .Select(t => (IBenchmark)Activator.CreateInstance(t)!)
    .OrderBy(b => b.Name)
    .ToList();
if (args.Length == 0 || all.All(b => b.Name != args[0]))
{
    Console.Error.WriteLine($"usage: Zerin.Bench <{string.Join("|", all.Select(b => b.Name))}> [options]");
    return 2;
}
#if DEBUG
Console.Error.WriteLine("warning: a Debug build; figures are meaningful only with -c Release.");
#endif
return all.First(b => b.Name == args[0]).Run(args[1..]);
