namespace Fletch.Platform;

/// <summary>One problem with a content file: which file, which object, which field, what was expected and what was found.</summary>
public sealed record ContentProblem(string File, string ObjectPath, string Field, string Expected, string Found)
{
    public override string ToString()
    {
        var where = string.IsNullOrEmpty(ObjectPath) ? "" : $" object '{ObjectPath}'";
        var field = string.IsNullOrEmpty(Field) ? "" : $" field '{Field}'";
        // A problem of the whole file has no object or field to name: "file: expected ...".
        var at = where + field;
        return at.Length == 0
            ? $"{File}: expected {Expected}, found {Found}"
            : $"{File}:{at}: expected {Expected}, found {Found}";
    }
}
