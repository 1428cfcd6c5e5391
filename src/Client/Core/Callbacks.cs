/// <summary>A finished operation, without arguments.</summary>
public delegate void CompleteHandler();

/// <summary>A failed operation, with the failure's text.</summary>
public delegate void ErrorHandler(string message);

/// <summary>A button action.</summary>
public delegate void MsgCallBack();

/// <summary>Unpack progress of one file: its display name, bytes written and its size.</summary>
public delegate void ZipProgressHandler(string filename, long loadedsize, long toltalsize);

/// <summary>An archive was unpacked completely.</summary>
public delegate void ZipCompleteHandler();

/// <summary>An archive failed to unpack, with the failure's text.</summary>
public delegate void ZipErrorHandler(string error);

/// <summary>Bytes loaded so far.</summary>
public delegate void ProgressHandler(long loadedsize);
