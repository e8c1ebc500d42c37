namespace Cadmora;

/// <summary>Settings of the chart library's authoring tools; the game itself never reads them.</summary>
public sealed class CadmoraSetting
{
    private string _name = "";
    private string _namespace = "";
    private string _scriptDirectory = "";
    private string[] _difficulties = [];

    public string Name { get => _name; set => _name = value; }

    public string Namespace { get => _namespace; set => _namespace = value; }

    public string ScriptDirectory { get => _scriptDirectory; set => _scriptDirectory = value; }

    public string[] Difficulties { get => _difficulties; set => _difficulties = value; }
}
