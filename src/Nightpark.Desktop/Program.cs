/*
 * Parses the command line, runs the game headless or in a window, and turns failures into exit
 * codes.
 */
using Nightpark.Desktop;
using Nightpark.Engine.Content;

CommandLine cl;
// Parsed apart from the run, so only argument errors raised here print the usage text.
try { cl = CommandLine.Parse(args); }
catch (ArgumentException e)
{
    Console.Error.WriteLine("nightpark: " + e.Message);
    Console.Error.WriteLine(CommandLine.Usage);
    return 2;
}

try
{
    return cl.Headless ? HeadlessRunner.Run(cl) : WindowRunner.Run(cl);
}
catch (Nightpark.Engine.Content.ContentException e)
{
    Console.Error.WriteLine("nightpark: bad content: " + e.Message);
    return 3;
}
catch (DirectoryNotFoundException e)
{
    Console.Error.WriteLine("nightpark: " + e.Message);
    return 3;
}
catch (ArgumentException e) when (e.ParamName == "name")
{
    // An unknown --scene name.
    Console.Error.WriteLine("nightpark: " + e.Message);
    return 2;
}
