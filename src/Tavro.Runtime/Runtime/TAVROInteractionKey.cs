namespace Tavro.Runtime;

/// <summary>The key an interactable answers to: <see cref="None"/> for no key, else the letter key of the same name.</summary>
public enum TAVROInteractionKey
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
}
