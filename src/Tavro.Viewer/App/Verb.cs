namespace Tavro.Viewer.App;

public enum Verb
{
    Run,
    Help,
    Receive,
    Docs,
    New,
}
