/*
 * Adapts SwapService, whose methods take an account id, to ISwaps, whose methods have no such
 * parameter. The User property supplies the id from the auth client, and Run starts the service
 * call on the thread pool and passes its result or exception back. User is read inside the lambda,
 * so the account is the one signed in when the pool work starts, and a missing sign-in comes out
 * of the awaited task.
 */
namespace Quorvi.Cloud.Swaps;

/// <summary>Swaps in-process, for the account signed in on this backend (the embedded one).</summary>
internal sealed class AccountSwaps(SwapService swaps, IAuthClient auth) : ISwaps
{
    /// <summary>
    /// Looked up on each call and not kept, so a change of account takes effect at the next one.
    /// </summary>
    private string User => auth.CurrentUser?.UserId ?? throw new CloudException(ErrorKind.Unauthenticated, "No account is signed in.");

    public Task<SwapOverview> OverviewAsync(CancellationToken cancellationToken = default) => Run(() => swaps.OverviewAsync(User, cancellationToken));

    public Task SetNicknameAsync(string nickname, CancellationToken cancellationToken = default) => Run(() => swaps.SetNicknameAsync(User, nickname, cancellationToken));

    public Task<FriendCode> CreateFriendCodeAsync(CancellationToken cancellationToken = default) => Run(() => swaps.CreateFriendCodeAsync(User, cancellationToken));

    public Task<string> UseFriendCodeAsync(string code, CancellationToken cancellationToken = default) => Run(() => swaps.UseFriendCodeAsync(User, code, cancellationToken));

    public Task AcceptFriendAsync(string friendId, CancellationToken cancellationToken = default) => Run(() => swaps.AcceptFriendAsync(User, friendId, cancellationToken));

    public Task UnfriendAsync(string friendId, CancellationToken cancellationToken = default) => Run(() => swaps.UnfriendAsync(User, friendId, cancellationToken));

    public Task<DealView> ProposeAsync(IReadOnlyList<SwapGive> gives, CancellationToken cancellationToken = default) => Run(() => swaps.ProposeAsync(User, gives, cancellationToken));

    public Task<DealView> ConfirmAsync(string dealId, CancellationToken cancellationToken = default) => Run(() => swaps.ConfirmAsync(User, dealId, cancellationToken));

    public Task<DealView> DeclineAsync(string dealId, CancellationToken cancellationToken = default) => Run(() => swaps.DeclineAsync(User, dealId, cancellationToken));

    // Off the caller's thread, as every call of this backend; the caller's context resumes it.
    private static async Task<T> Run<T>(Func<Task<T>> call) => await Task.Run(call).ConfigureAwait(true);

    /// <summary>
    /// Task.Run unwraps the inner task, so this await ends when the service call does.
    /// </summary>
    private static async Task Run(Func<Task> call) => await Task.Run(call).ConfigureAwait(true);
}
