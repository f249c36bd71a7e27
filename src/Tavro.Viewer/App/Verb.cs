/*
 * Names the kinds of run; StartupProfile derives profile file names from them.
 */
namespace Tavro.Viewer.App;

public enum Verb
{
    Run,
    Help,
    Receive,
    Check,
    Docs,
    New,
}
