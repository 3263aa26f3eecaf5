namespace Tirtasona.Server.Tree;

public interface IWriteRules
{
    /// <param name="currentJson">The value now stored at the request's path.</param>
    RuleVerdict Check(WriteRequest request, string currentJson, IRuleView view);
}
