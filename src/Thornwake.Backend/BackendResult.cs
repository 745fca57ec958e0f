/*
 * Carries a call's outcome to code that branches on IsSuccess before using Value or Error;
 * instances come only from the two null-rejecting factories.
 */
using System.Diagnostics.CodeAnalysis;

namespace Thornwake.Backend;

/// <summary>The outcome of a backend call: either a value or a <see cref="BackendError"/>, never both.</summary>
public sealed class BackendResult<T> where T : class
{
    BackendResult(T? value, BackendError? error) { Value = value; Error = error; }

    public T? Value { get; }
    public BackendError? Error { get; }

    /// <summary>
    /// Testing Error alone is enough because Failure refuses a null error; the attributes let the
    /// compiler treat Value as non-null after true, Error after false.
    /// </summary>
    [MemberNotNullWhen(true, nameof(Value))]
    [MemberNotNullWhen(false, nameof(Error))]
    public bool IsSuccess => Error is null;

    public static BackendResult<T> Success(T value) => new(value ?? throw new ArgumentNullException(nameof(value)), null);
    public static BackendResult<T> Failure(BackendError error) => new(null, error ?? throw new ArgumentNullException(nameof(error)));

    public override string ToString() => IsSuccess ? $"Success({Value})" : $"Failure({Error})";
}
