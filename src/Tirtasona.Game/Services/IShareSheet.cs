namespace Tirtasona.Services;

/// <summary>The system share sheet: a file to attach, a subject and a text.</summary>
public interface IShareSheet
{
    void Share(string filePath, string subject, string text);
}
