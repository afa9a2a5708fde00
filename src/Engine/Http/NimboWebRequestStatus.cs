namespace Nimbo.Engine
{
    /// <summary>Where a <see cref="NimboWebRequest"/> stands.</summary>
    public enum NimboWebRequestStatus : byte
    {
        /// <summary>Not sent yet, or waiting for the answer.</summary>
        Pending = 0,

        /// <summary>The server answered with a 2xx status and the whole body arrived.</summary>
        Succeeded = 1,

        /// <summary>The server answered with a status outside 2xx; the body, if any, is kept.</summary>
        HttpError = 2,

        /// <summary>No usable answer: host not found, connection refused or cut, malformed reply.</summary>
        NetworkError = 3,

        /// <summary>The request's own time-out elapsed before the answer was complete.</summary>
        TimedOut = 4,

        /// <summary>Aborted or disposed by its owner.</summary>
        Aborted = 5,

        /// <summary>The address is not an absolute http or https address; nothing was sent.</summary>
        InvalidRequest = 6,

        /// <summary>The download file of <see cref="NimboWebRequest.GetToFile"/> could not be opened or written.</summary>
        FileError = 7,

        /// <summary>The head check of <see cref="NimboWebRequest.GetToFile"/> refused the answer before its body was written.</summary>
        Refused = 8,
    }
}
