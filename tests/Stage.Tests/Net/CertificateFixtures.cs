/*
 * Builds a small set of certificates by running openssl in a fresh temporary folder, so that tests
 * can serve both acceptable and unacceptable ones. The constructor writes the two configuration
 * files first, then creates the authority, and creates each issuer before the certificates it
 * signs. Nearly all go through SelfSigned or Issued; the expired one is signed by the "ca" command
 * instead. Dispose deletes the folder, so paths handed out by Pem, KeyFile and Authority are good
 * only until then.
 */
using System.Diagnostics;

namespace Stage.Tests.Net;

/// <summary>
/// Certificates made by openssl in a temporary folder: an authority, an intermediate, a certificate
/// that is not a CA, and one server certificate per case. Each is written as NAME.pem (the chain the
/// server sends, leaf first) and NAME.key.
/// </summary>
public sealed class CertificateFixtures : IDisposable
{
    public CertificateFixtures()
    {
        Folder = Directory.CreateTempSubdirectory("qv-certs").FullName;
        // The section names are the values passed as "extensions" to SelfSigned and Issued;
        // renaming one here means changing those calls too.
        File.WriteAllText(Path.Combine(Folder, "ext.cnf"), """
            [authority]
            basicConstraints = critical, CA:TRUE
            keyUsage = critical, keyCertSign, cRLSign
            [notca]
            basicConstraints = critical, CA:FALSE
            keyUsage = critical, digitalSignature, keyCertSign
            [server]
            basicConstraints = CA:FALSE
            subjectAltName = DNS:localhost
            extendedKeyUsage = serverAuth
            [other]
            basicConstraints = CA:FALSE
            subjectAltName = DNS:other.example
            extendedKeyUsage = serverAuth
            [client]
            basicConstraints = CA:FALSE
            subjectAltName = DNS:localhost
            extendedKeyUsage = clientAuth
            [anyuse]
            basicConstraints = CA:FALSE
            subjectAltName = DNS:localhost
            """);
        // The expired certificate needs dates in the past, which only the "ca" command sets.
        File.WriteAllText(Path.Combine(Folder, "ca.cnf"), """
            [ca]
            default_ca = here
            [here]
            database = index.txt
            new_certs_dir = .
            serial = serial.txt
            default_md = sha256
            policy = anything
            copy_extensions = none
            unique_subject = no
            [anything]
            commonName = supplied
            [server]
            basicConstraints = CA:FALSE
            subjectAltName = DNS:localhost
            extendedKeyUsage = serverAuth
            """);
        // The "ca" command keeps its records in these two files and expects them to exist; the
        // serial is read as hexadecimal.
        File.WriteAllText(Path.Combine(Folder, "index.txt"), "");
        File.WriteAllText(Path.Combine(Folder, "serial.txt"), "1000\n");

        SelfSigned("authority", "authority");
        // Takes the authority's extensions, CA:TRUE among them, so it may sign "chained" below.
        Issued("intermediate", "authority", "authority");
        // Its key usage allows signing certificates but it is marked CA:FALSE, so a chain through
        // it fails on the basic constraint alone.
        Issued("notca", "authority", "notca");
        Issued("good", "authority", "server");
        Issued("chained", "intermediate", "server");
        Issued("undercert", "notca", "server");
        // The host name that counts is the alternative name from the section, here other.example,
        // and not the subject.
        Issued("wrongname", "authority", "other");
        Issued("clientonly", "authority", "client");
        // Without an extended key usage a certificate is not limited to any purpose, so it can
        // still serve.
        Issued("nousage", "authority", "anyuse");
        SelfSigned("selfsigned", "server");
        Key("expired");
        OpenSsl("req", "-new", "-key", "expired.key", "-subj", "/CN=localhost", "-out", "expired.csr");
        // "server" is looked up in ca.cnf here, which is why that file repeats the section from
        // ext.cnf.
        OpenSsl("ca", "-batch", "-config", "ca.cnf", "-cert", "authority.pem", "-keyfile", "authority.key", "-extensions", "server",
            "-startdate", "20200101000000Z", "-enddate", "20210101000000Z", "-in", "expired.csr", "-out", "expired.pem", "-notext");
    }

    public string Folder { get; }

    public string Authority => Path.Combine(Folder, "authority.pem");

    public string Pem(string name) => Path.Combine(Folder, name + ".pem");

    public string KeyFile(string name) => Path.Combine(Folder, name + ".key");

    public void Dispose() => Directory.Delete(Folder, true);

    private void Key(string name) =>
        OpenSsl("genpkey", "-algorithm", "EC", "-pkeyopt", "ec_paramgen_curve:prime256v1", "-out", name + ".key");

    private void SelfSigned(string name, string extensions)
    {
        // The key file must exist before the request reads it. The subject follows the section:
        // "selfsigned" with "server" becomes CN=localhost, "authority" stays CN=authority.
        Key(name);
        OpenSsl("req", "-x509", "-new", "-key", name + ".key", "-subj", "/CN=" + (extensions == "server" ? "localhost" : name),
            "-days", "30", "-config", "ext.cnf", "-extensions", extensions, "-out", name + ".pem");
    }

    // The issuer's chain (without the root) follows the leaf, as a server sends it.
    private void Issued(string name, string issuer, string extensions)
    {
        Key(name);
        OpenSsl("req", "-new", "-key", name + ".key", "-subj", "/CN=" + name, "-out", name + ".csr");
        // A random positive serial makes it unlikely that two certificates of one issuer share a
        // number.
        OpenSsl("x509", "-req", "-in", name + ".csr", "-CA", issuer + ".pem", "-CAkey", issuer + ".key", "-set_serial",
            Random.Shared.Next(1, int.MaxValue).ToString(System.Globalization.CultureInfo.InvariantCulture),
            "-days", "30", "-extfile", "ext.cnf", "-extensions", extensions, "-out", name + ".pem");
        // chained.pem ends up as its leaf followed by the intermediate, while good.pem holds its
        // leaf alone. The issuer's file must already be complete, as it is copied whole.
        if (issuer != "authority")
        {
            File.AppendAllText(Pem(name), File.ReadAllText(Pem(issuer)));
        }
    }

    private void OpenSsl(params string[] args)
    {
        // Arguments go over one by one without a shell, so none needs quoting, and bare file names
        // resolve against the folder.
        var info = new ProcessStartInfo("openssl")
        {
            WorkingDirectory = Folder,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in args) info.ArgumentList.Add(arg);
        using var process = Process.Start(info)!;
        // Both pipes have to be drained at once: if openssl filled the error pipe while only the
        // output was being read, both processes would wait forever.
        var stderr = process.StandardError.ReadToEndAsync();
        process.StandardOutput.ReadToEnd();
        if (!process.WaitForExit(TimeSpan.FromSeconds(30))) throw new TimeoutException("openssl " + args[0]);
        if (process.ExitCode != 0) throw new InvalidOperationException($"openssl {string.Join(' ', args)}: {stderr.Result}");
    }
}
