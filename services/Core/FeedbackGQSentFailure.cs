// FeedbackGQSentFailure: the non-fatal crash report left when feedback could not be sent. It is
// never thrown.
namespace Services;

public class FeedbackGQSentFailure : Exception
{
    public FeedbackGQSentFailure() { }
    public FeedbackGQSentFailure(string message) : base(message) { }
    public FeedbackGQSentFailure(string message, Exception inner) : base(message, inner) { }
}
