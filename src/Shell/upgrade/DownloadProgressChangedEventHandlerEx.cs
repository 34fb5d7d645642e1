/*
 * Carries transfer progress to listeners, with the reporting client as sender.
 */
namespace Runtime;

public delegate void DownloadProgressChangedEventHandlerEx(object sender, DownloadProgressChangedEventArgsEx e);
