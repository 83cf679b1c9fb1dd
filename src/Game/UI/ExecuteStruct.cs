namespace Deadwave.Game.UI;

/// <summary>One button action: which object, which of its components, which operation, and the text argument.</summary>
[Serializable]
public sealed class ExecuteStruct
{
    /// <summary>"Self", "Parent", or the name of an object in the scene.</summary>
    public string _Object = "";

    public string __Script = "";

    /// <summary>Empty: the entry does nothing.</summary>
    public string ___Method = "";

    /// <summary>Empty: the button's own object is passed instead.</summary>
    public string ____Parametr = "";

    public ExecuteStruct() { }

    public ExecuteStruct(string target, string script, string method, string parameter)
    {
        _Object = target;
        __Script = script;
        ___Method = method;
        ____Parametr = parameter;
    }
}
