using Nightpark.RenderCheck;

// Renders the test car park's variants to PNG files and checks them. Needs a display.
//   Nightpark.RenderCheck OUTDIR [--content DIR]   (DIR: the test content folder, found from here by default)
if (args.Length < 1 || args[0].StartsWith('-'))
{
    Console.Error.WriteLine("usage: Nightpark.RenderCheck OUTDIR [--content DIR]");
    return 2;
}
string? overlay = null;
for (int i = 1; i < args.Length; i++)
{
    if (args[i] == "--content" && i + 1 < args.Length) overlay = args[++i];
    else { Console.Error.WriteLine($"unknown option {args[i]}"); return 2; }
}
return RenderTest.Run(args[0], overlay ?? RenderHarness.LocateTestContent());
