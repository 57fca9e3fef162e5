namespace RingRun.Server.Runs;

/// <summary>A refusal's body: the reason's code, a sentence for a person, and the details found.</summary>
public sealed record Answer(string Reason, string Message, IReadOnlyList<string>? Problems = null)
{
    public IResult ToResult(int? retryAfterSeconds = null) => new Refused(this, retryAfterSeconds);

    private sealed class Refused(Answer answer, int? retryAfter) : IResult
    {
        public Task ExecuteAsync(HttpContext http)
        {
            http.Response.StatusCode = Refusal.Status(answer.Reason);
            if (retryAfter != null) http.Response.Headers.RetryAfter = retryAfter.Value.ToString(System.Globalization.CultureInfo.InvariantCulture);
            return http.Response.WriteAsJsonAsync(answer);
        }
    }
}
