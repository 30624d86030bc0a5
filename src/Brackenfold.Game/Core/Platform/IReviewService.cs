namespace Brackenfold.Core.Platform;

/// <summary>How one step of the review flow ended: its information on success, an error code otherwise.</summary>
public sealed record ReviewResult(bool Ok, string Error = "", object? Info = null);

/// <summary>The platform's in-app review: ask for a flow, then launch it.</summary>
public interface IReviewService
{
    Task<ReviewResult> RequestReviewFlow();
    Task<ReviewResult> LaunchReviewFlow(object? info);
}
