namespace Sdk.Core;

public interface IState
{
    string Identifier { get; }
    event Action<IState>? Exited;
}
