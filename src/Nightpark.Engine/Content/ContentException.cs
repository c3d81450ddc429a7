namespace Nightpark.Engine.Content;

/// <summary>Bad content: names the file, the place in it and the fault.</summary>
public sealed class ContentException : Exception
{
    public ContentException(string file, string place, string fault)
        : base(string.IsNullOrEmpty(place) ? $"{file}: {fault}" : $"{file}: {place}: {fault}")
    {
        File = file; Place = place; Fault = fault;
    }

    public string File { get; }
    public string Place { get; }
    public string Fault { get; }
}
